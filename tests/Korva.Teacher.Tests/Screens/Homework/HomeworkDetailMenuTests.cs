/*
 * Checks the homework report screen: its student rows, its two document links, and what remains
 * when a report fails. Open serves a JSON report, opens the menu for one homework and confirms
 * that the request asked for that id. Later fetches go through OnShowAfter on the open menu, and
 * Answered waits for each new request to be served before the asserts run.
 */
using System.Text.Json;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;

namespace Korva.Teacher.Tests.Screens.Homework;

[Collection(EngineAppCollection.Name)]
public sealed class HomeworkDetailMenuTests : IAsyncLifetime
{
    private const string ReportPath = "MobilService/GetHomeworkReport";
    private HomeworkScreensHost _screens = null!;

    public async Task InitializeAsync() => _screens = await HomeworkScreensHost.StartAsync();

    public async Task DisposeAsync() => await _screens.DisposeAsync();

    /// <summary>
    /// The right, wrong and empty counts are the same for each student, taken or not, so a row's
    /// text can differ only by name, Taken and Net. Without students the report is still a
    /// successful answer with an empty list.
    /// </summary>
    private static string Report(string pdf = "/Kaynak/4101.pdf", string studentReport = "/OdevRaporu?homeworkId=7003",
        params (string Name, bool Taken, int Net)[] students) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        Odev = new { Id = 7003, Baslik = "Çarpanlar", SubeAdi = "8-A", DersAdi = "Matematik", ToplamOgrenci = 8, BitirenOgrenci = 1,
            TestPdfURL = pdf, StudentReportUrl = studentReport },
        Raporlar = students.Select((s, i) => new
        {
            OgrenciId = i + 1, OgrenciNo = 1801 + i, OgrenciAdi = s.Name, OgrenciSoyadi = "Kaya", Girdi = s.Taken,
            Dogru = 12, Yanlis = 4, Bos = 4, s.Net, Toplam = 20, Oran = 60,
        }),
    });

    private HomeworkDetailMenu Open(string body, int homeworkId = 7003, string name = "Çarpanlar ve Katlar Ödevi")
    {
        _screens.Server.OnJson(ReportPath, body);
        // The menu is opened inside Answered, so the request it returns is the one this opening
        // caused.
        var request = _screens.Answered(ReportPath, () => MenuManager.OpenMenu(AppMenu.HomeworkDetailMenu, MenuMode.Additive,
            new HomeworkDetailMenuArg { homeworkId = homeworkId, homeworkName = name }));
        Assert.Equal(homeworkId.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Query["homeworkId"]);
        return _screens.Host.Showing<HomeworkDetailMenu>()!;
    }

    [Fact]
    public void Each_student_shows_the_result_or_the_not_taken_note_whatever_the_counts_say()
    {
        // Berat did not take the test but has a net of 9 and nonzero counts, so a row that judged
        // by the numbers would wrongly show a result.
        var menu = Open(Report(students: [("Duru", true, 11), ("Berat", false, 9)]));

        // The title is the name from the argument; the report itself says only "Çarpanlar".
        Assert.Equal("Çarpanlar ve Katlar Ödevi", menu.titleTxt.Value);
        var rows = menu.ShownRows.ToList();
        Assert.Equal(["Duru Kaya", "Berat Kaya"], rows.Select(r => r.studentNameTxt.Value));
        Assert.Equal(LanguageManager.GetText("HomeworkDetailListItem_Description_HasResult", 11, 12, 4, 4), rows[0].descriptionTxt.Value);
        // The literal text also pins the order of the values, net first, and catches a missing
        // translation that would look alike on both sides of the check above.
        Assert.Equal("Net: 11   Doğru: 12   Yanlış: 4   Boş: 4", rows[0].descriptionTxt.Value);
        Assert.Equal(LanguageManager.GetText("HomeworkDetailListItem_Description_NotResult"), rows[1].descriptionTxt.Value);
    }

    /// <summary>
    /// The base ends in a slash, so the path's leading one is removed. Escaping turns "Ç" into its
    /// UTF-8 bytes %C3%87 and the space into %20.
    /// </summary>
    [Theory]
    [InlineData("/Kaynak/4101.pdf", "Kaynak/4101.pdf")]
    [InlineData("Kaynak/4101.pdf", "Kaynak/4101.pdf")]
    [InlineData("/Kaynak/Çarpanlar testi.pdf", "Kaynak/%C3%87arpanlar%20testi.pdf")]
    public void The_test_document_joins_the_base_without_a_double_slash_and_is_escaped(string pdf, string expected)
    {
        var menu = Open(Report(pdf: pdf, students: [("Duru", true, 11)]));

        _screens.Host.Click(menu.homeworkPdfBtn.Node);

        Assert.Equal(_screens.Server.BaseUrl + expected, Assert.Single(_screens.Opened).AbsoluteUri);
    }

    [Fact]
    public void The_students_report_path_is_appended_as_it_is()
    {
        var menu = Open(Report(studentReport: "/OdevRaporu?homeworkId=7003", students: [("Duru", true, 11)]));

        _screens.Host.Click(menu.studentReportPdfBtn.Node);

        // Unlike the test document, this path keeps its leading slash, so the link has two slashes
        // after the host.
        Assert.Equal(_screens.Server.BaseUrl + "/OdevRaporu?homeworkId=7003", Assert.Single(_screens.Opened).AbsoluteUri);
    }

    [Fact]
    public void A_failed_or_empty_report_says_so_and_keeps_the_rows_but_another_homework_never_shows_them()
    {
        var menu = Open(Report(students: [("Duru", true, 11), ("Berat", false, 0)]));
        var fail = LanguageManager.GetText("HomeworkDetailListItem_Service_Fail");

        // A refusal, a success without students, a body that is not JSON and an empty body all
        // count as failures.
        foreach (var body in new[] { """{"status":false,"statusMessage":"Ödev bulunamadı."}""", Report(students: []), "<html>", "" })
        {
            // Cleared on each round, or the message from the previous body would satisfy the
            // check.
            _screens.Host.TopMessages.Clear();
            _screens.Server.OnJson(ReportPath, body);
            // Passing null fetches the same homework again without closing the screen, so the two
            // rows must survive.
            _screens.Answered(ReportPath, () => menu.OnShowAfter(null));
            Assert.True(_screens.Host.ShowsAtTop(fail), body);
            Assert.Equal(2, menu.ShownRows.Count());
        }

        MenuManager.CloseMenu(AppMenu.HomeworkDetailMenu, null);
        // The new homework's report fails as well, but now the rows on hand belong to homework
        // 7003 and must not appear under 7004.
        menu = Open("<html>", homeworkId: 7004, name: "Kareköklü İfadeler");
        Assert.Empty(menu.ShownRows);
        // Nor its links: they would open the other homework's documents.
        Assert.False(menu.homeworkPdfBtn.Interactable);
        _screens.Host.Click(menu.homeworkPdfBtn.Node);
        Assert.Empty(_screens.Opened);
    }

    [Fact]
    public void Without_its_argument_the_detail_closes_itself()
    {
        var before = _screens.GetsOf(ReportPath);

        // A bare number is not a HomeworkDetailMenuArg, so it counts as no argument, even though
        // it looks like an id.
        MenuManager.OpenMenu(AppMenu.HomeworkDetailMenu, MenuMode.Additive, 7003);
        _screens.Host.Step(3);

        Assert.Null(_screens.Host.Showing<HomeworkDetailMenu>());
        // The screen must close before asking the service for anything.
        Assert.Equal(before, _screens.GetsOf(ReportPath));
    }
}
