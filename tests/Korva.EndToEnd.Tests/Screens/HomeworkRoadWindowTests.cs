using System.Text.Json;
using Korva.DemoService;
using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests.Screens;

// Giving homework in the real window: a test of the question pool goes to two classes, shows in the homework
// list, and once two students have answered, its report shows their net scores.
public sealed class HomeworkRoadWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string PopupOk = "Root/MenuManager/NotifyPopup/Card/Buttons/OkBtn";
    private const string Test = "8. Sınıf Çarpanlar ve Katlar Testi";
    private const int TestId = 4101;
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_pool_test_given_to_two_classes_is_listed_and_its_report_shows_the_students_nets()
    {
        var data = Directory.CreateTempSubdirectory("korva-homework-road-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--login", "ogretmen:korva", "--server", url);

        // The question pool opens on grade 8's Matematik tests, newest first: the test is further down.
        app.WaitForNode(n => n.Path == Menus + "MainMenu/BottomBar/Items/QuestionPoolBtn" && n.IsShown, Long);
        AppProcess.Frames(20);
        app.Click(Menus + "MainMenu/BottomBar/Items/QuestionPoolBtn");
        var list = app.WaitForNode(n => n.Path == Menus + "QuestionPoolMenu/TestsScroll" && n.IsShown, Long);
        app.WaitForNode(n => n.Path.EndsWith("QuestionPoolListItem/Name") && n.IsShown, Long);
        var row = FindVisible(app, list, "QuestionPoolListItem/Name", Test);
        app.Click(row.Center.X, row.Center.Y);

        // "Ödev Ver" in the row's popup opens the assignment with the test's classes, 8-A and 8-B, both free.
        app.WaitForNode(PopupOk);
        AppProcess.Frames(40);
        app.Screenshot(app.ShotPath("question-pool-row-popup.png"));
        app.Click(PopupOk);
        foreach (var name in new[] { "8. Sınıf(8-B)", "8. Sınıf(8-A)" })
        {
            var header = app.WaitForNode(n => n.Path.EndsWith("AssignHomeworkListItem/HeaderToggle/Label") && n.IsShown && n.Texts.Contains(name), Long);
            if (name.EndsWith("(8-A)"))
            {
                app.Click(header.Center.X, header.Center.Y);
                AppProcess.Frames(10);
            }
            // The open class's lessons are the only ones shown.
            var lesson = app.ReadTree().First(n => n.Path.EndsWith("LessonToggle/Label") && n.IsShown && n.Texts.Contains("Matematik"));
            app.Click(lesson.Center.X, lesson.Center.Y);
            AppProcess.Frames(6);
        }
        app.Click(Menus + "AssignHomeworkMenu/Foot/SaveBtn");
        // Every class got it, so the screen closes and the pool shows again.
        app.WaitForNode(n => n.Path == Menus + "QuestionPoolMenu/Header/CloseBtn" && n.IsShown
            && !app.ReadTree().Any(m => m.Path == Menus + "AssignHomeworkMenu" && m.IsShown), Long);

        var given = GivenHomework(url);
        Assert.Equal(["8-A", "8-B"], given.Select(h => h.Class).Order());

        // The homework list shows both, each once. The save's notification covers the close button until it goes.
        app.WaitForNode(n => n.Path == "Root/MenuManager/TopNotify" && !n.IsShown, Long);
        app.Click(Menus + "QuestionPoolMenu/Header/CloseBtn");
        app.Click(Menus + "MainMenu/BottomBar/Items/HomeworksBtn");
        app.WaitForNode(n => n.Path.EndsWith("HomeworkListItem/HomeworkName") && n.IsShown && n.Texts.Contains(Test), Long);
        AppProcess.Frames(10);
        var rows = app.ReadTree().Where(n => n.Path.EndsWith("HomeworkListItem/LessonClassName") && n.IsShown).ToList();
        Assert.Equal(1, rows.Count(n => n.Texts.Contains("8-A Matematik") && SameRowHas(app, n, Test)));
        Assert.Equal(1, rows.Count(n => n.Texts.Contains("8-B Matematik") && SameRowHas(app, n, Test)));
        app.Screenshot(app.ShotPath("homeworks.png"));

        // Two students of 8-A answer: one all right, one with ten answers wrong.
        var key = KeyOf(url);
        Save(url, 80101, key);
        Save(url, 80102, string.Concat(key.Select((c, i) => i < 10 ? (c == 'A' ? 'B' : 'A') : c)));
        var nets = Nets(url, given.Single(h => h.Class == "8-A").Id);

        // The list is loaded again by opening it again; the 8-A row opens the report with both nets.
        app.Click(Menus + "HomeworksMenu/Header/CloseBtn");
        app.Click(Menus + "MainMenu/BottomBar/Items/HomeworksBtn");
        var eightA = app.WaitForNode(n => n.Path.EndsWith("HomeworkListItem/LessonClassName") && n.IsShown && n.Texts.Contains("8-A Matematik")
            && SameRowHas(app, n, Test), Long);
        AppProcess.Frames(10);
        app.Click(eightA.Center.X, eightA.Center.Y);
        foreach (var (student, net) in nets)
        {
            var name = app.WaitForNode(n => n.Path.EndsWith("HomeworkDetailListItem/StudentName") && n.IsShown && n.Texts.Contains(student), Long);
            var description = app.ReadTree().First(n => n.Path.EndsWith("HomeworkDetailListItem/Description") && n.IsShown
                && Math.Abs(n.Y - name.Y) < name.Height * 2);
            Assert.StartsWith($"Net: {net} ", description.Texts[0]);
        }
        app.Screenshot(app.ShotPath("homework-detail.png"));
        Assert.True(nets["Duru Şimşek"] > nets["Berat Uçar"]);
        await server.StopAsync();
        data.Delete(recursive: true);
    }

    // Scrolls the list until a row whose line reads text is fully inside it.
    private static DumpedNode FindVisible(AppProcess app, DumpedNode list, string line, string text)
    {
        for (var turn = 0; turn < 20; turn++)
        {
            var found = app.ReadTree().FirstOrDefault(n => n.Path.EndsWith(line) && n.IsShown && n.Texts.Contains(text));
            if (found != null && found.Y >= list.Y && found.Y + found.Height * 3 <= list.Y + list.Height)
                return found;
            app.Wheel(list.Center.X, list.Center.Y, 2);
            AppProcess.Frames(10);
        }
        throw new TimeoutException($"no row reading \"{text}\" came into view");
    }

    // Whether the row holding line also shows text (the row's title line sits just above it).
    private static bool SameRowHas(AppProcess app, DumpedNode line, string text) =>
        app.ReadTree().Any(n => n.Path.EndsWith("HomeworkListItem/HomeworkName") && n.IsShown && n.Texts.Contains(text)
            && Math.Abs(n.Y - line.Y) < 80);

    private static List<(int Id, string Class)> GivenHomework(string url) =>
        Get(url, "MobilService/GetHomeworkListForTeacher?ogretmenId=1042&gun=7").GetProperty("HomeWorks").EnumerateArray()
            .Where(h => h.GetProperty("TestId").GetInt32() == TestId)
            .Select(h => (h.GetProperty("Id").GetInt32(), h.GetProperty("SubeAdi").GetString()!)).ToList();

    private static string KeyOf(string url) =>
        Get(url, $"MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId={TestId}").GetProperty("CevapAnahtari").GetString()!;

    private static void Save(string url, int studentId, string answers)
    {
        var saved = Get(url, $"MobilService/OgrenciTestCevapKaydet?testTur=3&testId={TestId}&ogrenciId={studentId}&programId=7&k12Seviye=8&cevaplar={answers}");
        Assert.True(saved.GetProperty("status").GetBoolean(), saved.GetProperty("statusMessage").GetString());
    }

    private static Dictionary<string, int> Nets(string url, int homeworkId) =>
        Get(url, $"MobilService/GetHomeworkReport?homeworkId={homeworkId}").GetProperty("Raporlar").EnumerateArray()
            .Where(r => r.GetProperty("Girdi").GetBoolean())
            .ToDictionary(r => r.GetProperty("OgrenciAdi").GetString() + " " + r.GetProperty("OgrenciSoyadi").GetString(),
                r => r.GetProperty("Net").GetInt32());

    private static JsonElement Get(string url, string path)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, path));
        using var body = answer.Content.ReadAsStream();
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}
