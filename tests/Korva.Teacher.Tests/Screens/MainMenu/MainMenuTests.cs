/*
 * Checks the main menu against a FakeServiceServer whose lessons answer is chosen by each test.
 * InitializeAsync starts the server and the host, then registers probe templates for the screens
 * the menu leads to, so navigation shows up as entries in _opened. Open sets the answer and the
 * session's user, opens the menu and waits until its lessons request is answered. The tests then
 * read the rows, click nodes and look at _opened, the popup box or the list of active menus.
 */
using System.Text.Json;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Teacher.Tests.Screens.MainMenu;

[Collection(EngineAppCollection.Name)]
public sealed class MainMenuTests : IAsyncLifetime
{
    /// <summary>
    /// Used both to register the answer and to find the requests in the server's log, so it has to
    /// match the logged path exactly, with no leading slash.
    /// </summary>
    private const string LessonsPath = "MobilService/" + WebServiceManager.GET_TEACHER_LESSONS;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-mainmenu-").FullName;
    private FakeServiceServer _server = null!;
    private TeacherAppHost _host = null!;
    /// <summary>
    /// Filled by the probes in the order the screens are shown. It starts empty for each test, so
    /// Assert.Single also proves that nothing else was opened.
    /// </summary>
    private readonly List<(string Menu, object? Arg)> _opened = [];

    /// <summary>
    /// The server comes first because the host needs its address, and the templates come last
    /// because they are registered with the host's app.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await FakeServiceServer.StartAsync();
        _host = new TeacherAppHost(_server.BaseUrl, _folder);
        Assert.True(_host.Settled());
        // Stand-ins for the screens the main menu leads to, recording what they were opened with.
        foreach (var name in new[] { AppMenu.LessonMenu, AppMenu.CodeReadMenu, AppMenu.SelectOpticTypePopup, AppMenu.HomeworksMenu })
            _host.App.Templates.Register(MenuManager.MenuTemplatePrefix + name, () =>
            {
                var node = new Node(name.ToString()).Stretch();
                node.AddComponent(new Probe(name.ToString(), _opened));
                return node;
            });
    }

    /// <summary>
    /// The host is stopped before the server, so no running app is left calling a closed service;
    /// the folder goes when neither is in use.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The entry is added in OnShowBefore rather than in the constructor because the argument is
    /// known only there.
    /// </summary>
    private sealed class Probe(string name, List<(string, object?)> opened) : MenuBase
    {
        public override void OnShowBefore(object? e) => opened.Add((name, e));
    }

    /// <summary>
    /// Ids follow the position: the first lesson gets Id 1, DersId 10 and SubeId 900, the second 2,
    /// 11 and 901. The property names are written to the JSON as they stand, so renaming one here
    /// changes the answer.
    /// </summary>
    private static string Lessons(params (string Lesson, string Grade, string Branch)[] lessons) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        OgretmenDersler = lessons.Select((l, i) => new
        {
            Id = i + 1, DersId = 10 + i, SubeId = 900 + i, DersAdi = l.Lesson,
            lms_Subeler = new { SinifAdi = l.Grade, SubeAdi = l.Branch },
        }),
    });

    /// <summary>
    /// Without arguments the menu opens with the AllOn switches and one lesson. A test may call it
    /// again to reopen the menu with another answer. The session's user is set before the menu
    /// opens, and tests rely on its values: "Ali Kaya" in the header and S1 in the report address.
    /// </summary>
    private MainMenuScreen Open(GlobalSettings? settings = null, string? lessons = null)
    {
        _server.OnJson(LessonsPath, lessons ?? Lessons(("Matematik", "9", "A")));
        AppServices.Session!.SetUserData(new UserDataModel
        {
            status = true, userId = 5, name = "Ali", surName = "Kaya", programId = 7, sessionId = "S1",
            programAyar = settings ?? AllOn(),
        });
        // Counted before opening so that requests of an earlier Open cannot end the wait: with one
        // already logged, a second is needed. The loading indicator must also be gone, since a
        // logged request may still be unanswered.
        var before = _server.Gets.Count(r => r.Path == LessonsPath);
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);
        Assert.True(_host.StepUntil(() => _server.Gets.Count(r => r.Path == LessonsPath) > before && !MenuManager.LoadingAnim!.ActiveSelf));
        _host.Step(2);
        return _host.Showing<MainMenuScreen>()!;
    }

    /// <summary>
    /// Returns a new object on each call, so a test can turn switches off without touching another
    /// test's settings.
    /// </summary>
    private static GlobalSettings AllOn() => new()
    {
        SanalSinifSekmeGoster = true, IcerikSekmeGoster = true, OdevSekmeGoster = true, OgretmenHazirTest = true,
    };

    /// <summary>
    /// Inactive rows are left out because the pool keeps its spare rows hidden. Each text joins the
    /// lesson and class labels, as in "Matematik 9(A)".
    /// </summary>
    private static List<string> Shown(MainMenuScreen menu) => menu.Rows.Where(r => r.ActiveSelf)
        .Select(r => r.GetComponent<LessonsListItem>()!).Select(r => r.lessonNameTxt.Value + " " + r.classNameTxt.Value).ToList();

    [Fact]
    public void Rows_come_from_one_pool_that_grows_and_is_reused_across_opens()
    {
        var six = Lessons(("Matematik", "9", "A"), ("Fizik", "9", "B"), ("Kimya", "10", "A"), ("Biyoloji", "10", "B"),
            ("Tarih", "11", "A"), ("Coğrafya", "11", "B"));
        var menu = Open(lessons: six);
        Assert.Equal(["Matematik 9(A)", "Fizik 9(B)", "Kimya 10(A)", "Biyoloji 10(B)", "Tarih 11(A)", "Coğrafya 11(B)"], Shown(menu));
        Assert.Equal(6, menu.Rows.Count);

        var three = Lessons(("Edebiyat", "12", "A"), ("Felsefe", "12", "B"), ("Müzik", "9", "C"));
        // Three lessons after six must leave six rows with three of them active. The second round
        // shows that opening again neither adds rows nor leaves a second main menu among the
        // active ones.
        for (var open = 0; open < 2; open++)
        {
            menu = Open(lessons: three);
            Assert.Equal(["Edebiyat 12(A)", "Felsefe 12(B)", "Müzik 9(C)"], Shown(menu));
            Assert.Equal(6, menu.Rows.Count);
            Assert.Single(MenuManager.ActiveMenus.OfType<MainMenuScreen>());
        }
        Assert.Equal("Ali Kaya", menu.Node.Find("Header/UserTitle")!.GetComponent<Korva.Engine.Controls.Text>()!.Value);
    }

    /// <summary>
    /// Three ways to get no lessons: success with an empty list, a refusal without a list, and a
    /// body that is not JSON. The first two carry their own statusMessage; the last has none, so
    /// the app's own message is expected.
    /// </summary>
    public static TheoryData<string, string> FailedAnswers => new()
    {
        { """{"status":true,"statusMessage":"Tanımlı dersiniz yok.","OgretmenDersler":[]}""", "Tanımlı dersiniz yok." },
        { """{"status":false,"statusMessage":"Oturum süresi doldu."}""", "Oturum süresi doldu." },
        { "<html>500</html>", WebServiceManager.RESPONSE_NULL_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_or_empty_answer_shows_its_message_and_no_rows(string body, string message)
    {
        var menu = Open(lessons: Lessons(("Matematik", "9", "A")));
        // One row has to be there first; otherwise the empty list below would not show that old
        // rows are cleared.
        Assert.Single(Shown(menu));

        menu = Open(lessons: body);

        Assert.Empty(Shown(menu));
        Assert.True(_host.ShowsAtTop(message));
    }

    [Fact]
    public void A_row_opens_its_lesson_on_top()
    {
        var menu = Open(lessons: Lessons(("Matematik", "9", "A"), ("Fizik", "9", "B")));
        // Rows keep the order of the answer, so index 1 is the second lesson, Fizik.
        _host.Click(menu.Rows[1]);

        var (name, arg) = Assert.Single(_opened);
        Assert.Equal(nameof(AppMenu.LessonMenu), name);
        Assert.Equal("Fizik", Assert.IsType<TeacherLesson>(arg).DersAdi);
        Assert.True(menu.IsShowing);
    }

    [Fact]
    public void Switched_off_features_hide_their_entries_and_the_rest_share_the_bar()
    {
        var settings = AllOn();
        settings.SanalSinifSekmeGoster = false;
        settings.OgretmenHazirTest = false;
        var menu = Open(settings);

        var items = menu.Node.Find("BottomBar/Items")!;
        var shown = items.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal(["ContentsBtn", "ReadOpticBtn", "HomeworksBtn"], shown);
        // The widths compared next depend on a layout pass made after the entries were hidden.
        // Three entries remain, so each should take a third of the bar, to one decimal place.
        _host.App.LayoutTree();
        Assert.All(items.Children.Where(c => c.ActiveSelf), c => Assert.Equal(items.Width / 3, c.Width, 1));

        // Decided when the entries were made: turning the switch on later does not bring them back.
        AppServices.Session!.ClientDetail.programAyar!.SanalSinifSekmeGoster = true;
        // The changed settings are handed back to Open, which would otherwise put a new AllOn
        // object into the session.
        menu = Open(AppServices.Session.ClientDetail.programAyar);
        Assert.False(menu.virtualClassBtn.Node.ActiveSelf);
    }

    [Fact]
    public void Leaving_asks_first_and_only_yes_ends_the_app()
    {
        var menu = Open();
        _host.Click(menu.logOutBtn.Node);
        var box = _host.PopupBox;
        Assert.True(box.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetText("LOGOUT_MESSAGE"), box.msgTxt.Value);
        Assert.Equal(("Evet", "Hayır"), (box.okBtnText!.Value, box.cancelBtnText!.Value));

        _host.Click(box.cancelBtn!.Node);
        // Closing the box takes some steps, so its state is read only after forty. The same box
        // must then work for the second question.
        _host.Step(40);
        Assert.False(box.Node.ActiveSelf);
        Assert.False(_host.App.IsQuitting);

        _host.Click(menu.logOutBtn.Node);
        _host.Click(box.okBtn!.Node);
        Assert.True(_host.App.IsQuitting);
    }

    [Theory]
    [InlineData("Header/MenuInfoBtn", "MainMenu_MenuInfoMessage")]
    [InlineData("Sheet/LessonsHeader/LessonsInfoBtn", "MainMenu_LessonsInfoMessage")]
    public void Info_buttons_show_their_text_in_the_popup_box(string button, string key)
    {
        var menu = Open();
        // The button is found by its path in the node tree, so renaming or moving a node breaks
        // this test.
        _host.Click(menu.Node.Find(button)!);
        Assert.True(_host.PopupBox.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetText(key), _host.PopupBox.msgTxt.Value);
    }

    [Theory]
    [InlineData(false, nameof(AppMenu.CodeReadMenu))]
    [InlineData(true, nameof(AppMenu.SelectOpticTypePopup))]
    public void Optic_reading_opens_the_code_reader_unless_varsel_sheets_are_in_use(bool varsel, string expected)
    {
        var settings = AllOn();
        settings.useVarselOptics = varsel;
        var menu = Open(settings);
        _host.Click(menu.Node.Find("BottomBar/Items/ReadOpticBtn/Circle")!);

        var (name, arg) = Assert.Single(_opened);
        Assert.Equal(expected, name);
        // Only the direct route carries a reading mode to check. With varsel sheets the mode is
        // still to be chosen in the popup, so just the popup's name is compared.
        if (!varsel)
            Assert.Equal(OpticSystem.Fmt_Classic, Assert.IsType<CodeReadParam>(arg).opticSystem);
        Assert.True(menu.IsShowing);
    }

    [Fact]
    public void A_tap_on_the_optic_label_is_a_tap_on_its_round_button()
    {
        var menu = Open(AllOn());
        // Label and Circle are separate nodes under ReadOpticBtn, so the tap has to be passed on.
        // Assert.Single also fails if it opens the reader twice.
        _host.Click(menu.Node.Find("BottomBar/Items/ReadOpticBtn/Label")!);

        Assert.Equal(nameof(AppMenu.CodeReadMenu), Assert.Single(_opened).Menu);
    }

    [Fact]
    public void The_report_button_opens_the_lessons_report_only_with_a_lesson()
    {
        // Called for the session it sets up; the menu itself is not used here.
        Open();
        var opened = new List<Uri>();
        // Addresses go into the list instead of a browser. The bar has no LessonData at first, so
        // the first press must add nothing.
        _host.App.Device.Browser = opened.Add;
        var bar = _host.App.Root.AddChild("Bar").AddComponent<BottomBar>();

        bar.OnClick_ReportBtn();
        Assert.Empty(opened);

        bar.LessonData = new TeacherLesson { DersId = 11, SubeId = 701 };
        bar.OnClick_ReportBtn();
        var url = Assert.Single(opened).AbsoluteUri;
        Assert.StartsWith(_server.BaseUrl + "MobilService/LoginRaporOgretmen?", url);
        Assert.EndsWith("sessionId=S1&DersId=11&SubeId=701", url);
    }

    [Fact]
    public void The_main_menu_button_brings_the_main_menu_back_alone()
    {
        var menu = Open();
        menu.homeworksBtn.Press();
        Assert.True(_host.StepUntil(() => _opened.Count == 1));
        // The menu and the homeworks probe are both showing, which gives the button below
        // something to close.
        Assert.Equal(2, MenuManager.ActiveMenus.Count(m => m.IsShowing));

        var bar = _host.App.Root.AddChild("Bar").AddComponent<BottomBar>();
        var before = _server.Gets.Count(r => r.Path == LessonsPath);
        bar.OnClick_MainMenuBtn();

        // Assert.Same demands the earlier menu instance, not a new one. The lessons are also
        // requested again, which the count taken before the press makes visible.
        Assert.Same(menu, Assert.Single(MenuManager.ActiveMenus, m => m.IsShowing));
        Assert.True(_host.StepUntil(() => _server.Gets.Count(r => r.Path == LessonsPath) > before));
    }
}
