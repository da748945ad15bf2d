/*
 * Checks the question pool screen from its JSON answer to its rows, filters, row popup and links,
 * on a host started anew for each test. Open registers an answer and opens the menu, and Shown
 * turns the visible rows into short strings that can be compared in order. Homework is saved
 * either through the real service call, to see the pool fetched again, or by calling the menu's
 * handler with a failed response. Answers for later requests are registered before the action that
 * triggers them.
 */
using System.Text.Json;
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens.Content;

[Collection(EngineAppCollection.Name)]
public sealed class QuestionPoolMenuTests : IAsyncLifetime
{
    private const string Pool = WebServiceManager.GET_QUESTION_POOL;
    private ServiceScreenHost _host = null!;

    public async Task InitializeAsync()
    {
        _host = await ServiceScreenHost.StartAsync();
        // The homework screen is replaced so that a row's choice can be checked by the menu and
        // argument left in _host.Opened.
        _host.StandIn(AppMenu.AssignHomeworkMenu);
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// The default PdfUrl starts with a slash, which the link has to lose when it joins the web
    /// base.
    /// </summary>
    private sealed record Test(int Id, int Level, int Lesson, string Date, bool Assigned = false, string PdfUrl = "/Dosyalar/Test/1.pdf");

    /// <summary>
    /// Lesson 11 is named "Matematik" and any other id "Fen", so a third lesson would need a name
    /// of its own here. Names start with "Test ", the five characters that Shown cuts off.
    /// </summary>
    private static string Answer(params Test[] tests) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        SoruHavuzuTestList = tests.Select(t => new
        {
            t.Id, TestId = t.Id, TestAdi = "Test " + t.Id, Aciklama = "Açıklama", SeviyeId = t.Level, SeviyeAdi = t.Level + ". Sınıf",
            DersId = t.Lesson, DersAdi = t.Lesson == 11 ? "Matematik" : "Fen", TarihString = t.Date, Atanmis = t.Assigned, t.PdfUrl,
        }),
    });

    // Two levels and two lessons, dates out of order, one not a date and one the same as another.
    private static readonly Test[] Mixed =
    [
        new(1, 8, 11, "01.03.2026"),
        new(2, 7, 11, "05.03.2026", Assigned: true),
        new(3, 8, 12, "09.03.2026"),
        new(4, 8, 11, "2026/03/20"),
        new(5, 8, 11, "07.03.2026", Assigned: true),
        new(6, 7, 12, "07.03.2026"),
        new(7, 8, 11, "07.03.2026"),
    ];

    private QuestionPoolMenu Open(string answer)
    {
        _host.Answer(Pool, answer);
        return _host.Open<QuestionPoolMenu>(AppMenu.QuestionPoolMenu, null, Pool);
    }

    /// <summary>
    /// Everything after "Test " is kept, so ids may have several digits. Hidden rows are left out.
    /// </summary>
    private static List<string> Shown(QuestionPoolMenu menu) => menu.Rows.Where(r => r.ActiveSelf)
        .Select(r => r.GetComponent<QuestionPoolListItem>()!).Select(r => r.nameTxt.Value[5..] + " " + r.dateTimeTxt.Value).ToList();

    [Fact]
    public void The_pool_opens_on_the_first_level_and_lesson_met_newest_first_and_all_lists_every_test()
    {
        var menu = Open(Answer(Mixed));

        Assert.Equal(["Tümü", "8. Sınıf", "7. Sınıf"], menu.classFilterDD.options.Select(o => o.text));
        Assert.Equal(["Tümü", "Matematik", "Fen"], menu.lessonFilterDD.options.Select(o => o.text));
        // Option 0 is "Tümü", yet the screen opens on the level and lesson of the first test in
        // the answer. That is test 1, level 8 and lesson 11. Taken from the sorted list instead,
        // the lesson would be "Fen", because the newest test is number 3.
        Assert.Equal(("8. Sınıf", "Matematik"), (menu.classFilterDD.text.Value, menu.lessonFilterDD.text.Value));
        // Newest first, equal dates in answer order, the date that did not parse last and as written.
        Assert.Equal(["5 07.03.2026", "7 07.03.2026", "1 01.03.2026", "4 2026/03/20"], Shown(menu));

        // "All" in both filters, chosen in the popup as the teacher does.
        foreach (var dd in new[] { menu.classFilterDD, menu.lessonFilterDD })
        {
            dd.Btn.Press();
            var popup = _host.Host.Menu<DynamicFilterPopup>()!;
            popup.Toggles[0].Toggle.IsOn = true;
            // Both filters use the same popup type, so the first choice gets 40 frames to take
            // effect before the second filter is pressed.
            _host.Host.Step(40);
        }
        Assert.Equal(0, menu.classFilterDD.value);
        // Tests 5, 6 and 7 share a date and keep their answer order, so the sort must be stable.
        Assert.Equal(["3 09.03.2026", "5 07.03.2026", "6 07.03.2026", "7 07.03.2026", "2 05.03.2026", "1 01.03.2026", "4 2026/03/20"],
            Shown(menu));

        // With "Tümü" at 0, index 2 is "7. Sınıf". The lesson filter still stands on "Tümü", so
        // tests of both lessons appear.
        menu.OnChange_ClassDD([new FilterArg { selectedIndex = 2 }]);
        Assert.Equal(["6 07.03.2026", "2 05.03.2026"], Shown(menu));
    }

    [Fact]
    public void Rows_show_whether_the_test_is_given_as_homework()
    {
        var menu = Open(Answer(Mixed));
        var rows = menu.Rows.Where(r => r.ActiveSelf).Select(r => r.GetComponent<QuestionPoolListItem>()!).ToList();

        // The first two rows are tests 5 and 7, dated alike but one assigned and one not, so a
        // pair of rows covers both states.
        Assert.Equal([LanguageManager.GetText("Assigned_Homework"), LanguageManager.GetText("Unassigned_Homework")],
            rows.Take(2).Select(r => r.statusTxt.Value));
        Assert.Equal([1, 0], rows.Take(2).Select(r => r.statusColors.State));
        Assert.NotEqual(rows[0].statusTxt.Color, rows[1].statusTxt.Color);
    }

    [Fact]
    public void A_row_offers_homework_for_its_test_or_its_printable_document()
    {
        var menu = Open(Answer(Mixed));
        var row = menu.Rows.First(r => r.ActiveSelf);

        _host.Host.Click(row);
        var box = _host.Host.PopupBox;
        Assert.Equal(LanguageManager.GetText("QuestionPoolItem_Click"), box.msgTxt.Value);
        // The third button leads to the document, the OK button further down to homework.
        _host.Host.Click(box.btn3!.Node);
        Assert.Equal(_host.Server.BaseUrl + "Dosyalar/Test/1.pdf", Assert.Single(_host.Browser).AbsoluteUri);
        Assert.False(box.Node.ActiveSelf);

        // Some frames pass after the box has closed before the row is clicked again. The same box
        // object then serves the second choice.
        _host.Host.Step(30);
        _host.Host.Click(row);
        _host.Host.Click(box.okBtn!.Node);
        var (opened, arg) = Assert.Single(_host.Opened);
        // The argument must carry the id of the clicked row, test 5.
        Assert.Equal((AppMenu.AssignHomeworkMenu, 5), (opened, Assert.IsType<AssignHomeworkMenuArg>(arg).testId));
        Assert.False(box.Node.ActiveSelf);
    }

    /// <summary>
    /// The base already ends in a slash, so a leading one in the path is dropped. An empty path
    /// gives an empty link, not the bare base, which lets the row tell that there is no document.
    /// </summary>
    [Theory]
    [InlineData("/Dosyalar/Test/4101.pdf", "https://okul.example/Dosyalar/Test/4101.pdf")]
    [InlineData("Dosyalar/Test/4101.pdf", "https://okul.example/Dosyalar/Test/4101.pdf")]
    [InlineData("", "")]
    public void The_document_link_is_the_web_base_and_the_path_with_or_without_its_leading_slash(string pdfUrl, string link) =>
        Assert.Equal(link, QuestionPoolListItem.DocumentLink("https://okul.example/", pdfUrl));

    [Fact]
    public void A_test_without_a_document_says_the_link_cannot_be_opened()
    {
        var menu = Open(Answer(new Test(1, 8, 11, "01.03.2026", PdfUrl: "")));
        _host.Host.Click(menu.Rows.First(r => r.ActiveSelf));
        // With an empty link the button shows a message and the browser gets nothing.
        _host.Host.Click(_host.Host.PopupBox.btn3!.Node);

        Assert.Empty(_host.Browser);
        Assert.True(_host.Host.ShowsAtTop(LanguageManager.GetText("Link_NotAllowed")));
    }

    [Fact]
    public void Saving_homework_fetches_the_pool_again_with_fresh_assigned_marks()
    {
        var menu = Open(Answer(new Test(1, 8, 11, "01.03.2026")));
        Assert.Equal(0, Assert.Single(menu.Rows, r => r.ActiveSelf).GetComponent<QuestionPoolListItem>()!.statusColors.State);
        // Both answers have to be in place before the save, because a successful save makes the
        // menu fetch the pool without further action.
        _host.Answer(Pool, Answer(new Test(1, 8, 11, "01.03.2026", Assigned: true)));
        _host.Answer(WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL, """{"status":true,"statusMessage":"Ödev kaydedildi."}""");

        // Posted to the app's context so that the call runs where the app handles its work, and
        // not directly from the test method.
        _host.Host.App.Context.Post(_ => AppServices.ServiceManager!.AssignHomeworkFromQuestionPool(
            [new AssignHomeworkDTO { Baslik = "Ödev", TestId = 1, SubeId = 801, TurId = 3 }]), null);
        _host.WaitFor(Pool, 2);

        var row = Assert.Single(menu.Rows, r => r.ActiveSelf).GetComponent<QuestionPoolListItem>()!;
        Assert.Equal((LanguageManager.GetText("Assigned_Homework"), 1), (row.statusTxt.Value, row.statusColors.State));
        // One fetch for opening and one for the save; a further one would mean the menu reacts
        // twice.
        Assert.Equal(2, _host.Gets(Pool).Count);
    }

    [Fact]
    public void A_failed_save_does_not_fetch_again()
    {
        var menu = Open(Answer(Mixed));
        menu.OnHomeworkSaved(new(WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL, new ServiceResponse { status = false }, null));
        // A wrongly sent request would need time to arrive, so 20 frames pass before counting. The
        // one request found is from opening.
        _host.Host.Step(20);
        Assert.Single(_host.Gets(Pool));
    }

    public static TheoryData<string> FailedAnswers => new()
    {
        """{"status":false,"statusMessage":"Öğretmen bulunamadı."}""",
        "<!DOCTYPE html><html><body>Bakımdayız</body></html>",
        """{"status":true,"SoruHavuzuTestList":[{"Id":1,"TestAdi":""",
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_first_fetch_leaves_the_screen_empty_with_locked_filters_and_usable(string body)
    {
        // The very first answer fails here, so there are no earlier rows or filter options to fall
        // back on.
        var menu = Open(body);

        Assert.Empty(Shown(menu));
        Assert.False(menu.classFilterDD.Interactable);
        Assert.False(menu.lessonFilterDD.Interactable);
        Assert.DoesNotContain("Öğretmen bulunamadı.", _host.Host.TopMessages);
        // The loading animation must end even when the body cannot be parsed.
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
        _host.Host.Click(menu.closeBtn.Node);
        Assert.False(menu.IsShowing);
    }
}
