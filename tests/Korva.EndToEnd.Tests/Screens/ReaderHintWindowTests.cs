using Korva.DemoService;
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using OpenCvSharp;

namespace Korva.EndToEnd.Tests.Screens;

// A teacher holding the sheet too far away: the reader refuses every frame and says, once, to come closer.
public sealed class ReaderHintWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string Popups = "Root/MenuManager/Popups/";
    private const string Hint = Menus + "OpticFormReaderMenu/Middle/HintBand/Hint";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_sheet_held_too_far_away_asks_the_teacher_to_move_closer()
    {
        var photos = Directory.CreateTempSubdirectory("korva-far-sheet-");
        WritePhotos(photos.FullName);
        var data = Directory.CreateTempSubdirectory("korva-hint-service-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--camera", photos.FullName, "--login", "ogretmen:korva", "--server", url);

        app.OpenCodeReader();
        app.ReadNow();
        app.SaveExamFor("8. Sınıf(8-A)");

        app.WaitForNode(n => n.Path == Hint && n.IsShown && n.Texts.Contains("Kamerayı forma yaklaştırın."), Long);
        // The exam's "saved" notice closes by itself first; the hint stays.
        AppProcess.Frames(200);
        Assert.Contains(app.ReadTree(), n => n.Path == Hint && n.IsShown && n.Texts.Contains("Kamerayı forma yaklaştırın."));
        var shot = app.ShotPath("optic-reader-move-closer.png");
        app.Screenshot(shot);
        // Nothing was read: no sheet, no picker.
        Assert.DoesNotContain(app.ReadTree(), n => n.Path.StartsWith(Popups + "DynamicFilterPopup", StringComparison.Ordinal) && n.IsShown);
        Assert.True(File.Exists(shot));
        await server.StopAsync();
        data.Delete(recursive: true);
        photos.Delete(recursive: true);
    }

    // The test's QR page for the code reader, then the first student's sheet filmed from far away, frame after frame.
    private static void WritePhotos(string folder)
    {
        CameraFolder.WriteTestQrPage(folder);
        var layout = DemoRoadPages.Layout();
        var fill = DemoRoadPages.Fills(layout)[0];
        using var page = FmtPageRenderer.Render(layout, DemoRoadPages.TestCode, fill);
        // A good camera (little blur and noise, no compression) with the sheet so far that its rows are under the
        // smallest pitch read: its code still decodes, so the reader knows a sheet is there and too small.
        var settings = PhotoSettings.Default with
        {
            MinCoverage = 0.45, MaxCoverage = 0.45, MaxOffset = 0, MinBlur = 0.3, MaxBlur = 0.35, Noise = 2, JpegQuality = 0,
        };
        using var photographer = new PagePhotographer(settings, 3);
        using var far = new Mat();
        far.Create(480, 640, MatType.CV_8UC3);
        for (var i = 0; i < 40; i++)
        {
            photographer.Render(page.Image, far, i);
            Cv2.ImWrite(Path.Combine(folder, $"{i + 1:000}-far.png"), far);
        }
    }
}
