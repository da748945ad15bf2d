/*
 * Feeds the optic reader frames without a readable sheet, and the FMT frame reader templates whose
 * sheet size makes no sense. The first test goes through a started SheetHost and checks that no
 * exam was set or looked up; the second calls FmtFrameReader directly with made-up finder points.
 * A refusal has to come back as a result, since an exception would fail the test.
 */
using Korva.Forms.Fmt;
using Korva.Sheets.Output;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>Frames and templates no reader should read: each is refused with a reason, without an exception.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class BadFrameTests
{
    /// <summary>
    /// The code is made from the fill's booklet, so sheet and code agree and a refusal cannot come
    /// from a mismatch between them. The fixed seed gives the same fill in each run.
    /// </summary>
    private static readonly Sheets.Pages.Fmt.FmtSheetLayout Layout = SheetHost.Layout("105");
    private static readonly Sheets.Pages.SheetFill Fill = StudentFills.ForFmt(Layout, new Random(11));
    private static readonly string Code = FmtCodes.Test("105", Fill.Booklet);

    /// <summary>
    /// The cases hold factories instead of Mats, so an image is made only when its case runs, and
    /// that case disposes it.
    /// </summary>
    public static TheoryData<string, Func<Mat>> Frames => new()
    {
        { "noise", () => { var m = new Mat(480, 640, MatType.CV_8UC4); Cv2.Randu(m, Scalar.All(0), Scalar.All(255)); return m; } },
        { "black", () => new Mat(480, 640, MatType.CV_8UC4, Scalar.All(0)) },
        { "white", () => new Mat(480, 640, MatType.CV_8UC4, Scalar.All(255)) },
        { "a sheet with its timing marks and a block of rows blanked", () =>
            {
                var frame = SheetHost.Photograph(Layout, Code, Fill, PhotoSettings.Clean);
                // Thickness -1 fills the rectangle, which whitens x 150 to 349 and y 250 to 339.
                Cv2.Rectangle(frame, new Rect(150, 250, 200, 90), Scalar.All(255), -1);
                return frame;
            } },
        { "one pixel high", () => new Mat(1, 481, MatType.CV_8UC4, Scalar.All(128)) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_no_one_could_read_is_refused(string what, Func<Mat> make)
    {
        using var host = new SheetHost();
        using var frame = make();
        host.Start(Code);
        Assert.False(host.Read(frame, times: 2), what);
        Assert.Null(host.Reader.CurrentExam);
        Assert.Empty(host.LookedUp);
    }

    [Theory]
    [InlineData("1=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/", 480, 640)] // one row: no spacing to check
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/", 480, 0)]  // a cut no pixel high
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/", 3, 640)]  // or three wide
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/", 20000, 20)]
    public void A_template_whose_sheet_size_is_impossible_refuses_the_frame(string header, int width, int height)
    {
        // The template is a header line and one field line. It must parse, as the NotNull below
        // checks, so that the refusal comes from the frame reader and not from the parser.
        var template = FmtDto.FromText(header + "\r\n1=1=3=3=K=D=A=/EXAM1/");
        Assert.NotNull(template);
        using var frame = SheetHost.Photograph(Layout, Code, Fill, PhotoSettings.Clean);
        // The points are fixed, not found in the photo: a right angle with legs of 70 pixels,
        // which is a plausible code position.
        var code = new CodeFinders(new Point2f(100, 150), new Point2f(100, 80), new Point2f(170, 80));
        using var reader = new FmtFrameReader();

        var read = reader.Read(frame, code, template!, new Size(width, height));

        Assert.False(read.Read);
    }
}
