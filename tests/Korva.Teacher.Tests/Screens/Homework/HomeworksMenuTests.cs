/*
 * Runs the homework list screen against a fake service and checks its filters, period changes,
 * failed answers, row texts and the way to a report. Every test starts with Open, which registers
 * a JSON body for the list path, opens the menu and waits until the request was answered. The
 * filter tests then pick options through the popup, while the row tests assign a new item to a
 * loaded row and read its texts. InitializeAsync gives each test its own host, and DisposeAsync
 * ends it.
 */
using System.Text.Json;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Tests.Screens.Homework;

[Collection(EngineAppCollection.Name)]
public sealed class HomeworksMenuTests : IAsyncLifetime
{
    private const string ListPath = "MobilService/GetHomeworkListForTeacher";
    private HomeworkScreensHost _screens = null!;

    public async Task InitializeAsync() => _screens = await HomeworkScreensHost.StartAsync();

    public async Task DisposeAsync() => await _screens.DisposeAsync();

    /// <summary>
    /// Serialises the tuples under the service's field names: Class becomes SubeAdi and Type
    /// becomes Tur. The other fields are fixed or follow from the id, so homework 2 is titled "Ödev
    /// 2" and has TestId 4102.
    /// </summary>
    private static string List(params (int Id, string Class, int Type)[] homeworks) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        HomeWorks = homeworks.Select(h => new
        {
            h.Id, Baslik = "Ödev " + h.Id, DersAdi = "Matematik", SubeAdi = h.Class, TestId = 4100 + h.Id, SubeId = 1,
            BasTarihiString = "05.03.2024 9:30:00", BitTarihiString = "12.03.2024 23:59:59", ToplamOgrenci = 8, BitirenOgrenci = 3,
            Tur = h.Type,
        }),
    });

    /// <summary>
    /// Class 8-B holds 2, 3 and 5, and type 6 holds 2, 4 and 5, so both filters together leave 2
    /// and 5. Each filter alone gives another result, which shows when one of them is ignored.
    /// </summary>
    private static readonly string Mixed = List((1, "7-A", 1), (2, "8-B", 6), (3, "8-B", 1), (4, "7-A", 6), (5, "8-B", 6));

    private HomeworksMenu Open(string body)
    {
        _screens.Server.OnJson(ListPath, body);
        var request = _screens.Answered(ListPath, () => MenuManager.OpenMenu(AppMenu.HomeworksMenu, MenuMode.Additive, null));
        // The list opens on the last week.
        Assert.Equal("7", request.Query["gun"]);
        return _screens.Host.Showing<HomeworksMenu>()!;
    }

    /// <summary>
    /// Ids come in row order, so comparing them also catches a wrong order or a row shown twice.
    /// </summary>
    private static List<int> Shown(HomeworksMenu menu) => menu.ShownRows.Select(r => r.ItemData!.Id).ToList();

    [Fact]
    public void Class_and_type_narrow_the_loaded_list_together_and_never_show_a_homework_twice()
    {
        var menu = Open(Mixed);
        Assert.Equal(["Tümü", "7-A", "8-B"], menu.classDD.options.Select(o => o.text));
        Assert.Equal([(0, "Tümü"), (1, "Öğrenci Hazır Test"), (6, "PDF Testi")], menu.typeDD.options.Select(o => (o.id, o.text)));
        Assert.Equal([1, 2, 3, 4, 5], Shown(menu));
        var requests = _screens.GetsOf(ListPath);

        _screens.Choose(menu.classDD.Node, 2);
        Assert.Equal([2, 3, 5], Shown(menu));
        Assert.Equal("8-B", menu.classDD.text.Value);
        _screens.Choose(menu.typeDD.Node, 2);
        Assert.Equal([2, 5], Shown(menu));
        _screens.Choose(menu.classDD.Node, 0);
        Assert.Equal([2, 4, 5], Shown(menu));
        // Going back and forth starts from the loaded list each time.
        _screens.Choose(menu.typeDD.Node, 1);
        _screens.Choose(menu.classDD.Node, 2);
        _screens.Choose(menu.typeDD.Node, 2);
        _screens.Choose(menu.classDD.Node, 0);
        Assert.Equal([2, 4, 5], Shown(menu));

        // Narrowing works on what was loaded; it asks the service nothing.
        Assert.Equal(requests, _screens.GetsOf(ListPath));
        // The loaded list keeps its five items although only three rows are shown. If narrowing
        // removed items from it, a wider filter could not bring their rows back.
        Assert.Equal(5, menu.itemsDto!.Count);
    }

    [Fact]
    public void A_new_period_loads_again_and_resets_class_and_type_to_all()
    {
        var menu = Open(Mixed);
        _screens.Choose(menu.classDD.Node, 1);
        _screens.Choose(menu.typeDD.Node, 1);
        Assert.Equal([1], Shown(menu));

        _screens.Server.OnJson(ListPath, List((6, "7-B", 3), (7, "7-A", 1)));
        // Choose steps frames itself, so the answer may arrive inside the action. Answered counts
        // the GETs before it runs the action and therefore still notices it.
        var request = _screens.Answered(ListPath, () => _screens.Choose(menu.timeDD.Node, 2));

        Assert.Equal("14", request.Query["gun"]);
        Assert.Equal("Son 2 Hafta", menu.timeDD.text.Value);
        Assert.Equal((0, 0), (menu.classDD.value, menu.typeDD.value));
        Assert.Equal(["Tümü", "7-B", "7-A"], menu.classDD.options.Select(o => o.text));
        // With the former filters, 7-A and type 1, homework 6 would stay hidden. Both rows
        // together show that the reset reached the list and not only the drop-downs.
        Assert.Equal([6, 7], Shown(menu));

        // "All" sends no period at all.
        request = _screens.Answered(ListPath, () => _screens.Choose(menu.timeDD.Node, 0));
        Assert.False(request.Query.ContainsKey("gun"));
    }

    [Theory]
    [InlineData("""{"status":false,"statusMessage":"Öğretmen bulunamadı."}""", "Öğretmen bulunamadı.")]
    [InlineData("<html><body>502 Bad Gateway</body></html>", "NotFoundAnyHomeworks")]
    [InlineData("""{"status":true,"HomeWo""", "NotFoundAnyHomeworks")]
    [InlineData("""{"status":true,"statusMessage":"Bu dönemde verilmiş ödev yok.","HomeWorks":[]}""", null)]
    public void A_failed_answer_says_so_and_an_empty_period_says_there_is_no_homework(string body, string? topMessage)
    {
        var menu = Open(Mixed);
        _screens.Server.OnJson(ListPath, body);

        _screens.Answered(ListPath, () => _screens.Choose(menu.timeDD.Node, 3));

        Assert.Empty(menu.ShownRows);
        var empty = LanguageManager.GetText("NotFoundAnyHomeworks");
        // InlineData takes constants only, so the cases carry the language key and its text is
        // looked up here. A null message marks a successful answer without homework, for which
        // only the text in the list is checked.
        if (topMessage != null)
        {
            var expected = topMessage == "NotFoundAnyHomeworks" ? empty : topMessage;
            Assert.True(_screens.Host.ShowsAtTop(expected));
            Assert.Equal(expected, menu.emptyTxt.Value);
        }
        else
        {
            Assert.Equal(empty, menu.emptyTxt.Value);
        }
        Assert.True(menu.emptyTxt.Node.ActiveSelf);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);

        // The screen stays usable: the next answer fills it again.
        _screens.Server.OnJson(ListPath, Mixed);
        _screens.Answered(ListPath, () => _screens.Choose(menu.timeDD.Node, 1));
        Assert.Equal(5, menu.ShownRows.Count());
        Assert.False(menu.emptyTxt.Node.ActiveSelf);
    }

    /// <summary>
    /// Readable dates lose their time, whether the hour has one digit or two, and an unreadable one
    /// is shown unchanged. Types 0 and 9 give no name, so nothing follows the line break, and two
    /// empty dates drop the separator too.
    /// </summary>
    [Theory]
    [InlineData("05.03.2024 9:30:00", "12.03.2024 23:59:59", 1, "05.03.2024 - 12.03.2024\nÖğrenci Hazır Test")]
    [InlineData("05.03.2024 09:30:00", "12.03.2024 8:05:00", 7, "05.03.2024 - 12.03.2024\nKitap Testi")]
    [InlineData("2024-03-05 09:30", "12.03.2024 23:59:59", 0, "2024-03-05 09:30 - 12.03.2024\n")]
    [InlineData("", "", 9, "\n")]
    public void A_row_shows_its_period_and_type_and_a_date_it_cannot_read_as_written(string start, string end, int type, string expected)
    {
        var menu = Open(List((1, "7-A", 1)));
        var row = menu.ShownRows.Single();

        row.ItemData = new HomeworkItemDto
        {
            Baslik = "Tam Sayılar", SubeAdi = "7-A", DersAdi = "Matematik", BasTarihiString = start, BitTarihiString = end,
            Tur = type, BitirenOgrenci = 3, ToplamOgrenci = 24,
        };

        Assert.Equal(expected, row.dateTimeTxt.Value);
        Assert.Equal("7-A Matematik", row.lessonClassNameTxt.Value);
        Assert.Equal("3/24", row.countTxt.Value);
    }

    /// <summary>
    /// The last second still counts as running: 23:59:59 runs, 00:00:00 on the next day has ended.
    /// An end with slashes or no end at all cannot be read, so that homework has ended even on 1
    /// March.
    /// </summary>
    [Theory]
    [InlineData("12.03.2024 23:59:59", "2024-03-12T23:59:58", HomeworkListItem.Running)]
    [InlineData("12.03.2024 23:59:59", "2024-03-12T23:59:59", HomeworkListItem.Running)]
    [InlineData("12.03.2024 23:59:59", "2024-03-13T00:00:00", HomeworkListItem.Ended)]
    [InlineData("12/03/2024", "2024-03-01T00:00:00", HomeworkListItem.Ended)]
    [InlineData("", "2024-03-01T00:00:00", HomeworkListItem.Ended)]
    public void A_homework_runs_until_its_end_passes_and_without_a_readable_end_it_has_ended(string end, string now, int state)
    {
        var menu = Open(List((1, "7-A", 1)));
        var row = menu.ShownRows.Single();
        // The clock is replaced before the item is assigned, since the state is checked straight
        // after the assignment with no frame in between.
        row.Now = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);

        row.ItemData = new HomeworkItemDto { BasTarihiString = "05.03.2024 9:30:00", BitTarihiString = end };

        Assert.Equal(state, row.statusColors.State);
        Assert.Equal(LanguageManager.GetText(state == HomeworkListItem.Running ? "HomeworkListItem_Running" : "HomeworkListItem_Ended"),
            row.statusTxt!.Value);
    }

    [Fact]
    public void A_row_opens_its_report_on_top()
    {
        var menu = Open(Mixed);
        _screens.Server.OnJson("MobilService/GetHomeworkReport", """{"status":false,"statusMessage":"yok"}""");

        var request = _screens.Answered("MobilService/GetHomeworkReport", () => _screens.Host.Click(menu.ShownRows.ElementAt(1).Node));

        Assert.Equal("2", request.Query["homeworkId"]);
        var detail = _screens.Host.Showing<HomeworkDetailMenu>()!;
        // The report answer failed and carries no title, so this one has to come from the clicked
        // row, where ElementAt(1) is homework 2.
        Assert.Equal("Ödev 2", detail.titleTxt.Value);
        Assert.True(menu.IsShowing);
    }
}
