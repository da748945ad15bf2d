using Korva.DemoService;
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using OpenCvSharp;

namespace Korva.EndToEnd.Tests.Screens;

// A sheet with a mark too light to call: never read on a guess, shown with the question boxed and the teacher asked.
public sealed class ReaderDoubtWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string Popups = "Root/MenuManager/Popups/";
    private const string Hint = Menus + "OpticFormReaderMenu/Middle/HintBand/Hint";
    private const string Doubtful = "Bazı işaretler net okunamadı. İşaretlenen soruları kontrol edip formu yeniden okutun.";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_sheet_with_a_mark_too_light_to_call_is_shown_boxed_and_the_teacher_is_asked_to_check_it()
    {
        var photos = Directory.CreateTempSubdirectory("korva-doubt-sheet-");
        WritePhotos(photos.FullName);
        var data = Directory.CreateTempSubdirectory("korva-doubt-service-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--camera", photos.FullName, "--login", "ogretmen:korva", "--server", url);

        app.OpenCodeReader();
        app.ReadNow();
        app.SaveExamFor("8. Sınıf(8-A)");

        // The sheet is shown under the hint, which says why it was not read; nothing covers it, nothing is offered
        // for saving or picking.
        app.WaitForNode(n => n.Path == Menus + "OpticFormReaderMenu/Middle/FormImage" && n.IsShown, Long);
        AppProcess.Frames(40);
        var tree = app.ReadTree();
        Assert.Contains(tree, n => n.Path == Hint && n.IsShown && n.Texts.Contains(Doubtful));
        Assert.DoesNotContain(tree, n => n.Path == "Root/MenuManager/NotifyPopup/Card" && n.IsShown);
        Assert.DoesNotContain(tree, n => n.Path.StartsWith(Popups + "DynamicFilterPopup", StringComparison.Ordinal) && n.IsShown);
        Assert.DoesNotContain(tree, n => (n.Path.EndsWith("Foot/Buttons/SaveBtn", StringComparison.Ordinal) || n.Path.EndsWith("Foot/StudentBtn", StringComparison.Ordinal)) && n.IsShown);
        app.Screenshot(app.ShotPath("optic-reader-doubtful.png"));
        await server.StopAsync();
        data.Delete(recursive: true);
        photos.Delete(recursive: true);
    }

    // The test's QR page for the code reader, then the first student's sheet with question 1 left empty but for a
    // grey smudge over its B, about a third as dark as the sheet's own marks, filmed frame after frame.
    private static void WritePhotos(string folder)
    {
        CameraFolder.WriteTestQrPage(folder);
        var layout = DemoRoadPages.Layout();
        var fill = DemoRoadPages.Fills(layout)[0];
        fill = fill with { Answers = "O" + fill.Answers[1..] };
        using var page = FmtPageRenderer.Render(layout, DemoRoadPages.TestCode, fill);
        var geometry = FmtPageGeometry.Compute(layout);
        var (row, col) = layout.ExamPanels.First().Cell(0, 1);
        var centre = geometry.CellCentre(row, col);
        var at = page.ToPx(centre.X, centre.Y);
        Cv2.Circle(page.Image, new Point((int)at.X, (int)at.Y), (int)(0.85 * page.ToPx(geometry.BubbleRadius)), Scalar.All(SmudgeGrey), -1, LineTypes.AntiAlias);
        using var photographer = new PagePhotographer(PhotoSettings.Clean, 3);
        using var shot = new Mat();
        shot.Create(480, 640, MatType.CV_8UC3);
        for (var i = 0; i < 40; i++)
        {
            photographer.Render(page.Image, shot, i);
            Cv2.ImWrite(Path.Combine(folder, $"{i + 1:000}-sheet.png"), shot);
        }
    }

    // Between the levels the reader calls empty and marked on this sheet and camera (a few greys wide: 180 reads
    // as a mark, 190 as empty); a change of the reader's limits may need it moved.
    private const double SmudgeGrey = 185;
}
