using Korva.DemoService;
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Tests.Shared;

namespace Korva.EndToEnd.Tests.Screens;

/// <summary>
/// The teacher's main job in the real window: the app on a demo service the test can ask afterwards, the
/// virtual camera filming the test's QR page and then the class's filled sheets.
/// </summary>
public sealed class ReadingRoadWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string Popups = "Root/MenuManager/Popups/";
    private const string ReaderSave = Menus + "OpticFormReaderMenu/Foot/Buttons/SaveBtn";
    private const string PickerClose = Popups + "DynamicFilterPopup/Content/Body/Header/CloseBtn";
    private const string NextSheetOk = "Root/MenuManager/NotifyPopup/Card/Buttons/OkBtn";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Three_sheets_are_read_from_the_camera_confirmed_saved_and_found_graded_in_the_service()
    {
        var data = Directory.CreateTempSubdirectory("korva-road-service-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--camera", "virtual", "--login", "ogretmen:korva", "--server", url);

        app.WaitForNode(n => n.Path == Menus + "MainMenu/BottomBar/Items/ReadOpticBtn/Circle" && n.IsShown, Long);
        AppProcess.Frames(20);
        app.Click(Menus + "MainMenu/BottomBar/Items/ReadOpticBtn/Circle");

        // The code reader reads the test's QR page; read the sheets now.
        app.WaitForNode(n => n.Path == Popups + "SelectQRActionPopup/Content/Body/ReadNowBtnRow/ReadNowBtn" && n.IsShown, Long);
        AppProcess.Frames(50);
        app.Click(Popups + "SelectQRActionPopup/Content/Body/ReadNowBtnRow/ReadNowBtn");

        // Exam assignment: open 8-A and make sure its Matematik lesson is chosen.
        var header = app.WaitForNode(n => n.Path.EndsWith("AssignExamListItem/HeaderToggle/Label") && n.IsShown && n.Texts.Contains("8. Sınıf(8-A)"), Long);
        app.Click(header.Center.X, header.Center.Y);
        AppProcess.Frames(10);
        var tree = app.ReadTree();
        var lesson = tree.First(n => n.Path.EndsWith("LessonToggle/Label") && n.IsShown && n.Texts.Contains("Matematik"));
        var on = tree.Any(n => n.Path.EndsWith("LessonToggle/On") && n.IsShown && Math.Abs(n.Y + n.Height / 2 - lesson.Center.Y) < 4);
        if (!on)
            app.Click(lesson.Center.X, lesson.Center.Y);
        app.Click(Menus + "AssignExamMenu/Foot/SaveBtn");

        for (var sheet = 0; sheet < 3; sheet++)
        {
            // The picker opens on the read student; closing it confirms that student.
            app.WaitForNode(n => n.Path == PickerClose && n.IsShown, Long);
            AppProcess.Frames(50);
            app.Click(PickerClose);
            AppProcess.Frames(50);
            app.Click(ReaderSave);
            var message = app.WaitForNode(n => n.Path == "Root/MenuManager/NotifyPopup/Card/Message" && n.IsShown, Long);
            Assert.Contains("Sonraki Optik formu hazırlayıp okutabilirsiniz.", message.Texts);
            AppProcess.Frames(10);
            app.Click(NextSheetOk);
        }

        Assert.Contains(app.ReadTree(), n => n.Path == Menus + "OpticFormReaderMenu" && n.IsShown);
        var graded = DemoRoadReport.RightAnswersByStudent(url, 4101);
        foreach (var number in new[] { "1801", "1802", "1803" })
            Assert.True(graded.TryGetValue(number, out var right) && right > 0, $"student {number} has no graded sheet in the service");
        await server.StopAsync();
        data.Delete(recursive: true);
    }
}
