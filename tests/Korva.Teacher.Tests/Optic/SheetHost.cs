using Korva.Engine.Camera;
using Korva.Engine.Nodes;
using Korva.Forms.Qr;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.TemplateStore;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// A headless app with the shipped templates in its store and one read controller, fed sheet-kit frames
/// directly; the answer key comes from the test instead of the service.
/// </summary>
internal sealed class SheetHost : TestHost
{
    public SheetHost()
        : base(new TestHostOptions { Width = 540, Height = 960, ShippedData = true })
    {
        FmtFileManager.Instance!.Store.CopyPreinstalled();
        var node = new Node("OpticReader");
        Reader = node.AddComponent<OpticReadModule>();
        App.Root.AddChild(node);
        Reader.TestLookup = (code, answer) =>
        {
            LookedUp.Add(code);
            answer(Key(code));
        };
    }

    public OpticReadModule Reader { get; }

    public List<string> LookedUp { get; } = [];

    /// <summary>The test the lookup answers with; by default any code gets a key of A's.</summary>
    public Func<string, ExamData> Key { get; set; } = _ => new ExamData { status = true, Id = 4567, TurId = 1, Adi = "Deneme", CevapAnahtari = new string('A', 200) };

    public static string TemplatePath(string code) => Path.Combine(AppContext.BaseDirectory, "Data", "FMT", code + ".txt");

    public static FmtSheetLayout Layout(string code) => FmtSheetLayout.Load(TemplatePath(code));

    /// <summary>A camera frame (RGBA, top row first) of a filled sheet photographed with the given settings.</summary>
    public static Mat Photograph(FmtSheetLayout layout, string code, SheetFill fill, PhotoSettings? settings = null, int frame = 0)
    {
        using var page = FmtPageRenderer.Render(layout, code, fill);
        return Photograph(page, fill.Seed, settings, frame);
    }

    /// <summary>A camera frame (RGBA, top row first) of a printed page.</summary>
    public static Mat Photograph(PrintPage page, int seed, PhotoSettings? settings = null, int frame = 0)
    {
        using var photographer = new PagePhotographer(settings ?? PhotoSettings.Default, seed);
        using var bgr = new Mat();
        photographer.Render(page.Image, bgr, frame);
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, bgr.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    /// <summary>The camera's decode of a frame (RGBA, top row first), made from the texture as the engine holds it (bottom row first).</summary>
    public static BaseQr DecodeAsCamera(Mat rgba)
    {
        var texture = new byte[rgba.Rows * rgba.Cols * 4];
        ImageRows.CopyFlipped(rgba.AsSpan<byte>(), texture, rgba.Cols * 4);
        return new BaseQr(texture, rgba.Cols, rgba.Rows);
    }

    /// <summary>Starts an attempt for <paramref name="code"/> without opening a camera.</summary>
    public void Start(string code)
    {
        Reader.InitData(code);
    }

    /// <summary>Feeds the frame up to <paramref name="times"/> times until the sheet is cut.</summary>
    public bool Read(Mat frame, int times = 3)
    {
        for (var i = 0; i < times && !Reader.SheetCut; i++)
            Reader.ReadFrame(frame);
        return Reader.SheetCut;
    }
}
