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

    public static TheoryData<int, string, string, string[]> Roads => new()
    {
        { 4101, "QrFormBtn", "8. Sınıf(8-A)", ["1801", "1802", "1803"] },
        { 4201, "QrFormBtn", "7. Sınıf(7-A)", ["1701", "1702", "1703"] },
        { 4204, "QrFormBtn", "8. Sınıf(8-A)", ["1801", "1802", "1803"] },
        { 4301, "VarselFormBtn", "8. Sınıf(8-A)", ["1801", "1802", "1803"] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public async Task Three_sheets_are_read_from_the_camera_confirmed_saved_and_found_graded_in_the_service(int testId, string kind, string className, string[] numbers)
    {
        var data = Directory.CreateTempSubdirectory("korva-road-service-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--camera", "virtual", "--login", "ogretmen:korva", "--server", url,
            "--demo-test", testId.ToString(System.Globalization.CultureInfo.InvariantCulture));

        app.WaitForNode(n => n.Path == Menus + "MainMenu/BottomBar/Items/ReadOpticBtn/Circle" && n.IsShown, Long);
        AppProcess.Frames(20);
        app.Click(Menus + "MainMenu/BottomBar/Items/ReadOpticBtn/Circle");

        // The demo program reads marked forms too: the kind of sheet is asked first.
        var kindBtn = Popups + $"SelectOpticTypePopup/Content/Body/{kind}Row/{kind}";
        app.WaitForNode(n => n.Path == kindBtn && n.IsShown, Long);
        AppProcess.Frames(50);
        app.Click(kindBtn);

        // The code reader reads the test's QR page (or a filled form's exam id); read the sheets now.
        app.ReadNow();

        // Exam assignment: open the class and make sure its Matematik lesson is chosen.
        app.SaveExamFor(className);

        for (var sheet = 0; sheet < numbers.Length; sheet++)
        {
            // The picker opens on the read student; a sheet without a number grid is picked by a tap.
            app.WaitForNode(n => n.Path == PickerClose && n.IsShown, Long);
            AppProcess.Frames(50);
            if (sheet == 0)
                app.Screenshot(Path.Combine(ScreenshotFolder, $"read-{Family(testId)}-picker.png"));
            if (testId == 4201)
            {
                // Every row has the same path: it is clicked where it shows.
                var (x, y) = ScrolledTo(app, numbers[sheet]).Center;
                app.Click(x, y);
            }
            else
                app.Click(PickerClose);
            AppProcess.Frames(50);
            if (sheet == 0)
                app.Screenshot(Path.Combine(ScreenshotFolder, $"read-{Family(testId)}-confirmed.png"));
            app.Click(ReaderSave);
            var message = app.WaitForNode(n => n.Path == "Root/MenuManager/NotifyPopup/Card/Message" && n.IsShown, Long);
            Assert.Contains("Sonraki Optik formu hazırlayıp okutabilirsiniz.", message.Texts);
            AppProcess.Frames(10);
            app.Click(NextSheetOk);
        }

        Assert.Contains(app.ReadTree(), n => n.Path == Menus + "OpticFormReaderMenu" && n.IsShown);
        var graded = DemoRoadReport.RightAnswersByStudent(url, testId);
        foreach (var number in numbers)
            Assert.True(graded.TryGetValue(number, out var right) && right > 0, $"student {number} has no graded sheet in the service");
        await server.StopAsync();
        data.Delete(recursive: true);
    }

    // The picker's row of a student, scrolled into the visible part of the list.
    private static DumpedNode ScrolledTo(AppProcess app, string number)
    {
        for (var turn = 0; ; turn++)
        {
            var tree = app.ReadTree();
            var row = tree.First(n => n.IsShown && n.Path.StartsWith(Popups + "DynamicFilterPopup", StringComparison.Ordinal)
                && n.Texts.Any(t => t.StartsWith(number + " ", StringComparison.Ordinal)));
            if (row.Y + row.Height < 900 || turn == 6)
                return row;
            app.Scroll(Popups + "DynamicFilterPopup/Content/Body/DDContent/DDScrollView", -1);
            AppProcess.Frames(20);
        }
    }

    private static string Family(int testId) => testId switch { 4201 => "classic", 4204 => "classic-number", 4301 => "varsel", _ => "fmt" };

    // Screenshots of the road go beside the test run; docs/screenshots takes the ones worth keeping.
    private static string ScreenshotFolder => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "korva-road-shots")).FullName;
}
