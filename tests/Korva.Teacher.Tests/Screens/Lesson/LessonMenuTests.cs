/*
 * Checks the lesson screen with its four tabs for homework, documents, subjects and students, on a
 * host that serves canned answers and keeps the requests. InitializeAsync switches all tabs on and
 * registers an answer for each list; Open then shows the menu for one lesson, and Select presses a
 * tab button and waits for that tab's list. The tests follow this path to compare the query of the
 * latest request with the rows on the tab. Settings and answers must be in place before the menu
 * opens, because the first tab asks for its list at once.
 */
using System.Text.Json;
using Korva.Engine.Input;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Lesson;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Tests.Screens.Lesson;

[Collection(EngineAppCollection.Name)]
public sealed class LessonMenuTests : IAsyncLifetime
{
    /// <summary>
    /// The keys name the requests that the host answers and counts, and also the message under
    /// which an answer is dispatched; one test dispatches under Homework by hand.
    /// </summary>
    private const string Homework = WebServiceManager.GET_HOMEWORK_LIST;
    private const string Documents = WebServiceManager.GET_DOCUMENTS;
    private const string Subjects = WebServiceManager.GET_SUBJECT_LIST;
    private const string Students = WebServiceManager.GET_LESSON_STUDENTS;
    private ServiceScreenHost _host = null!;

    /// <summary>
    /// The ids differ from one another, so a request that mixes them up is caught: SubeId 901,
    /// DersId 11 and SeviyeId 9 arrive as subeId, dersId and sinifId in the documents query.
    /// </summary>
    private static readonly TeacherLesson Lesson = new()
    {
        Id = 9001, DersId = 11, DersAdi = "Matematik", SubeId = 901, SeviyeId = 9,
        lms_Subeler = new LmsSubeler { SinifAdi = "9", SubeAdi = "A" },
    };

    public async Task InitializeAsync()
    {
        _host = await ServiceScreenHost.StartAsync(AllOn());
        _host.Answer(Homework, HomeworkAnswer((1, "9-A", 1), (2, "9-A", 6), (3, "9-A", 1), (4, "9-A", 6)));
        // The extensions are written in two ways, pdf and .PPTX. The right icon must be found
        // whatever the letter case and with or without the leading dot.
        _host.Answer(Documents, """
            {"status":true,"SubeDersEtkinlikler":[
              {"Id":1,"EtkinlikAdi":"Özet","DosyaUzanti":"pdf","EtkinlikKategoriId":21,"KayitTarihiString":"01.03.2026"},
              {"Id":2,"EtkinlikAdi":"Sunum","DosyaUzanti":".PPTX","EtkinlikKategoriId":23,"KayitTarihiString":"02.03.2026"}],
             "EtkinlikKategoriler":[{"Id":21,"KategoriAdi":"Ders Notu"},{"Id":23,"KategoriAdi":"Sunum"}]}
            """);
        // Unit 2 is sent before unit 1, and material 12 has neither a path nor a vimeo id. The tab
        // has to put unit 1 first and leave material 12 out.
        _host.Answer(Subjects, """
            {"status":true,"Units":[
              {"unitId":2,"unitName":"Ünite 2","materials":[{"Id":21,"name":"Kesirler","videoPath":"http://v/21.mp4","vimeoId":""}]},
              {"unitId":1,"unitName":"Ünite 1","materials":[
                {"Id":11,"name":"Doğal Sayılar","videoPath":"","vimeoId":"612300101"},
                {"Id":12,"name":"Videosuz Konu","videoPath":"","vimeoId":""},
                {"Id":13,"name":"Bölme","videoPath":"http://v/13.mp4","vimeoId":""}]}]}
            """);
        _host.Answer(Students, """
            {"status":true,"SubeDersOgrencileri":[{"OgrenciAdi":"Elif","OgrenciSoyadi":"Yılmaz"},{"OgrenciAdi":"Ömer","OgrenciSoyadi":"Polat"}]}
            """);
        foreach (var key in new[] { Homework, Documents, Subjects, Students })
            _host.Count(key);
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private static GlobalSettings AllOn() => new() { OdevSekmeGoster = true, IcerikSekmeGoster = true, KonuAnlatimGoster = true };

    private static string HomeworkAnswer(params (int Id, string Class, int Type)[] homeworks) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        HomeWorks = homeworks.Select(h => new { h.Id, Baslik = "Ödev " + h.Id, SubeAdi = h.Class, DersAdi = "Matematik", Tur = h.Type }),
    });

    /// <summary>
    /// Settings go into the session before the menu opens, as they decide which tab buttons there
    /// are; null keeps those from InitializeAsync. The key must belong to the tab that opens first,
    /// for example Subjects when only KonuAnlatimGoster is on.
    /// </summary>
    private LessonMenu Open(GlobalSettings? settings = null, string firstKey = Homework)
    {
        if (settings != null)
            Korva.Teacher.Startup.AppServices.Session!.ClientDetail.programAyar = settings;
        return _host.Open<LessonMenu>(AppMenu.LessonMenu, Lesson, firstKey);
    }

    /// <summary>
    /// SingleOrDefault throws when two tabs are active, so a name also proves that the other tabs
    /// are hidden; null means that none shows.
    /// </summary>
    private static string? ShownTab(LessonMenu menu) =>
        new BaseLessonTabContent[] { menu.homeworksTabContent, menu.documentsTabContent, menu.subjectsTabContent, menu.studentsTabContent }
            .Where(t => t.Node.ActiveSelf).Select(t => t.GetType().Name).SingleOrDefault();

    private static List<string> Texts<T>(BaseLessonTabContent tab, Func<T, string> text) where T : Korva.Engine.Nodes.Component =>
        tab.Rows.Where(r => r.ActiveSelf).Select(r => text(r.GetComponent<T>()!)).ToList();

    /// <summary>
    /// The buttons count from 0: homework, documents, subjects, students. The click runs inside
    /// Answered, so the list of the new tab has been answered before the next check.
    /// </summary>
    private void Select(LessonMenu menu, int button, string key) => _host.Answered(key, () => _host.Host.Click(menu.tabBtns[button].Node));

    [Fact]
    public void The_header_shows_the_class_then_the_lesson_and_the_bar_reports_on_the_lesson()
    {
        var menu = Open();
        Assert.Equal("9(A)\nMatematik", menu.lessonNameTxt.Value);

        _host.Host.Click(menu.bottomBar.reportBtn!.Node);
        var report = Assert.Single(_host.Browser).AbsoluteUri;
        Assert.EndsWith("MobilService/LoginRaporOgretmen?sessionId=S1&DersId=11&SubeId=901", report);
    }

    /// <summary>
    /// The switches go off from the left, so the opening tab moves on by one place in each case.
    /// The students tab has no switch and is the one that remains when all three are off.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string[]> Gating => new()
    {
        { true, true, true, nameof(HomeworksTabContent), ["HomeworksTab", "DocumentsTab", "SubjectsTab", "StudentsTab"] },
        { false, true, true, nameof(DocumentsTabContent), ["DocumentsTab", "SubjectsTab", "StudentsTab"] },
        { false, false, true, nameof(SubjectsTabContent), ["SubjectsTab", "StudentsTab"] },
        { false, false, false, nameof(StudentsTabContent), ["StudentsTab"] },
    };

    [Theory]
    [MemberData(nameof(Gating))]
    public void The_switches_choose_the_tab_buttons_and_the_first_one_opens(bool homework, bool documents, bool subjects, string opened,
        string[] buttons)
    {
        var key = opened switch
        {
            nameof(HomeworksTabContent) => Homework, nameof(DocumentsTabContent) => Documents,
            nameof(SubjectsTabContent) => Subjects, _ => Students,
        };
        var menu = Open(new GlobalSettings { OdevSekmeGoster = homework, IcerikSekmeGoster = documents, KonuAnlatimGoster = subjects }, key);

        Assert.Equal(buttons, menu.activeToggles.Select(b => b.Node.Name));
        Assert.Equal(buttons, menu.tabBtns.Where(b => b.Node.ActiveSelf).Select(b => b.Node.Name));
        Assert.Equal(opened, ShownTab(menu));
        Assert.True(menu.activeToggles[0].toggle.IsOn);
        Assert.False(menu.activeToggles[0].toggle.Interactable);
    }

    [Fact]
    public void With_no_tab_allowed_no_tab_shows_and_nothing_is_asked()
    {
        // The settings cannot take away the students tab, so the menu is built from its template
        // and the permissions are disabled by hand. This has to happen before OnShowBefore, which
        // is called directly here and not through MenuManager.
        var design = LessonMenuTemplate.Build();
        var menu = design.GetComponent<LessonMenu>()!;
        foreach (var button in menu.tabBtns)
            button.tabPermission = TabPermission.DISABLE;
        _host.Host.App.Root.AddChild(design);
        _host.Host.Step();

        menu.OnShowBefore(Lesson);
        _host.Host.Step(20);

        Assert.Empty(menu.activeToggles);
        Assert.Null(ShownTab(menu));
        Assert.DoesNotContain(_host.Server.Gets, r => r.Path.StartsWith("MobilService/", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_tab_asks_for_its_own_list_of_the_lesson_when_selected_and_fills_its_rows()
    {
        var menu = Open();
        Assert.Equal(["901", "7"], [_host.Gets(Homework)[^1].Query["subeId"], _host.Gets(Homework)[^1].Query["gun"]]);
        Assert.Equal(["Ödev 1", "Ödev 2", "Ödev 3", "Ödev 4"], Texts<HomeworkListItem>(menu.homeworksTabContent, r => r.homeworkNameTxt.Value));

        Select(menu, 1, Documents);
        var documents = _host.Gets(Documents)[^1].Query;
        Assert.Equal(["901", "11", "9"], [documents["subeId"], documents["dersId"], documents["sinifId"]]);
        Assert.Equal(["Özet", "Sunum"], Texts<DocumentListItem>(menu.documentsTabContent, r => r.nameTxt.Value));
        Assert.Equal([(int)DocumentMimeType.pdf, (int)DocumentMimeType.pptx],
            Texts<DocumentListItem>(menu.documentsTabContent, r => r.iconState.State.ToString()).Select(int.Parse));

        Select(menu, 2, Subjects);
        Assert.Equal(["11", "7"], [_host.Gets(Subjects)[^1].Query["lessonId"], _host.Gets(Subjects)[^1].Query["programId"]]);
        // Of the four materials two remain: 21 belongs to unit 2, which is not the one selected at
        // first, and 12 has no video.
        Assert.Equal(["Doğal Sayılar", "Bölme"], Texts<SubjectListItem>(menu.subjectsTabContent, r => r.nameTxt.Value));

        Select(menu, 3, Students);
        Assert.Equal("901", _host.Gets(Students)[^1].Query["subeId"]);
        Assert.Equal(["Elif Yılmaz", "Ömer Polat"], Texts<LessonStudentListItem>(menu.studentsTabContent, r => r.StudentName));
        Assert.Equal("ÖP", menu.studentsTabContent.Rows[1].GetComponent<LessonStudentListItem>()!.badgeTxt!.Value);
    }

    [Fact]
    public void Only_the_shown_tab_listens_and_its_button_is_the_one_that_cannot_be_pressed()
    {
        var menu = Open();
        Select(menu, 1, Documents);

        Assert.Equal([true, false, true, true], menu.tabBtns.Select(b => b.toggle.Interactable));
        Assert.Equal(nameof(DocumentsTabContent), ShownTab(menu));
        // The hidden homework tab no longer hears the homework answers.
        DispatchManager.Instance!.Dispatch(Homework, new Korva.Teacher.Services.Homework.HomeworksDTO { status = false });
        _host.Host.Step();
        // A failed homework answer puts this text at the top while the homework tab listens, so
        // its absence shows that the tab gave up the key when it was hidden.
        Assert.DoesNotContain(LanguageManager.GetText("NotFoundAnyHomeworks"), _host.Host.TopMessages);

        // Each selection registers afresh, once.
        Select(menu, 0, Homework);
        Select(menu, 3, Students);
        Select(menu, 0, Homework);
        Assert.Equal([false, true, true, true], menu.tabBtns.Select(b => b.toggle.Interactable));
        // The homework tab has been selected three times by now, and four homeworks still give
        // four rows, not one set for each selection.
        Assert.Equal(4, Texts<HomeworkListItem>(menu.homeworksTabContent, r => r.homeworkNameTxt.Value).Count);
    }

    [Fact]
    public void Opening_again_for_another_lesson_starts_on_the_first_tab_with_that_lesson()
    {
        var menu = Open();
        Select(menu, 3, Students);
        _host.Host.Click(menu.closeBtn.Node);
        Assert.False(menu.IsShowing);

        var other = new TeacherLesson
        {
            DersId = 12, DersAdi = "Matematik Uygulamaları", SubeId = 902, lms_Subeler = new LmsSubeler { SinifAdi = "9", SubeAdi = "B" },
        };
        var again = _host.Open<LessonMenu>(AppMenu.LessonMenu, other, Homework);

        // The closed menu is shown again as the same instance, so the header, the open tab, the
        // buttons and the lesson ids must all be replaced on opening; whatever is not reset stays
        // from the lesson before.
        Assert.Same(menu, again);
        Assert.Equal("9(B)\nMatematik Uygulamaları", again.lessonNameTxt.Value);
        Assert.Equal(nameof(HomeworksTabContent), ShownTab(again));
        Assert.Equal([false, true, true, true], again.tabBtns.Select(b => b.toggle.Interactable));
        Assert.Equal("902", _host.Gets(Homework)[^1].Query["subeId"]);
        _host.Host.Click(again.bottomBar.reportBtn!.Node);
        Assert.EndsWith("DersId=12&SubeId=902", Assert.Single(_host.Browser).AbsoluteUri);
    }

    [Fact]
    public void Homework_narrowed_by_type_and_back_to_all_shows_each_homework_once_and_a_period_asks_again()
    {
        var menu = Open();
        var tab = menu.homeworksTabContent;
        Assert.Equal(["Tümü", "Öğrenci Hazır Test", "PDF Testi"], tab.typeDD.options.Select(o => o.text));

        // The handler is called directly with the position in the drop-down, not with the type id:
        // position 2 is "PDF Testi", which keeps homeworks 2 and 4 of type 6.
        tab.OnChange_TypeDD([new FilterArg { selectedIndex = 2 }]);
        Assert.Equal(["Ödev 2", "Ödev 4"], Texts<HomeworkListItem>(tab, r => r.homeworkNameTxt.Value));
        tab.OnChange_TypeDD([new FilterArg { selectedIndex = 0 }]);
        Assert.Equal(["Ödev 1", "Ödev 2", "Ödev 3", "Ödev 4"], Texts<HomeworkListItem>(tab, r => r.homeworkNameTxt.Value));
        Assert.Equal(4, tab.itemsDto.Count);

        _host.Answer(Homework, HomeworkAnswer((5, "9-A", 1)));
        // The type filter is set first to make its reset visible: homework 5 has type 1 and would
        // stay hidden if the period change kept the filter.
        tab.OnChange_TypeDD([new FilterArg { selectedIndex = 2 }]);
        tab.OnChange_TimeDD([new FilterArg { selectedIndex = 2 }]);
        _host.WaitFor(Homework, 2);
        Assert.Equal("14", _host.Gets(Homework)[^1].Query["gun"]);
        Assert.Equal(0, tab.typeDD.value);
        Assert.Equal(["Ödev 5"], Texts<HomeworkListItem>(tab, r => r.homeworkNameTxt.Value));
    }

    /// <summary>
    /// Three ways to fail: the service refuses, the body is not JSON, or the JSON is cut off in the
    /// middle. The screen must treat them alike.
    /// </summary>
    public static TheoryData<string> FailedAnswers => new()
    {
        """{"status":false,"statusMessage":"Şube bulunamadı."}""",
        "<html><body>Sunucu hatası</body></html>",
        """{"status":true,"HomeWorks":[{"Id":1,""",
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void Failed_answers_say_so_on_the_homework_tab_only_and_lock_the_unit_filter(string body)
    {
        foreach (var key in new[] { Homework, Documents, Subjects, Students })
            _host.Answer(key, body);
        var menu = Open();
        // The general text is expected even where the service sent a message of its own, unlike on
        // the homework list screen, which shows the service's message.
        Assert.True(_host.Host.ShowsAtTop(LanguageManager.GetText("NotFoundAnyHomeworks")));
        // The homework tab has reported its failure by now, so an unchanged count further down
        // shows that the other three tabs stay silent.
        var shown = _host.Host.TopMessages.Count;

        Select(menu, 1, Documents);
        Select(menu, 2, Subjects);
        Select(menu, 3, Students);

        Assert.Equal(shown, _host.Host.TopMessages.Count);
        Assert.False(menu.subjectsTabContent.filterDD.Interactable);
        Assert.All(new BaseLessonTabContent[] { menu.homeworksTabContent, menu.documentsTabContent, menu.subjectsTabContent, menu.studentsTabContent },
            tab => Assert.DoesNotContain(tab.Rows, r => r.ActiveSelf));
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
        // Usable afterwards: once the message has gone, the close button closes the screen.
        Assert.True(_host.Host.StepUntil(() => !_host.Host.Top.Node.ActiveSelf));
        _host.Host.Click(menu.closeBtn.Node);
        Assert.False(menu.IsShowing);
    }

    [Fact]
    public void Units_are_offered_by_name_and_a_unit_change_refills_the_list()
    {
        var menu = Open(new GlobalSettings { KonuAnlatimGoster = true }, Subjects);
        var tab = menu.subjectsTabContent;
        // Unit 1 comes first although it was sent second, so index 1 in the change below means
        // unit 2 with its single material.
        Assert.Equal(["Ünite 1", "Ünite 2"], tab.filterDD.options.Select(o => o.text));
        Assert.True(tab.filterDD.Interactable);

        tab.OnChange_Filter([new FilterArg { selectedIndex = 1 }]);
        Assert.Equal(["Kesirler"], Texts<SubjectListItem>(tab, r => r.nameTxt.Value));
    }

    [Fact]
    public void A_subject_with_a_video_opens_the_player_with_its_links_as_a_lecture_video()
    {
        // The player is replaced before the click, so that the host keeps the menu and the
        // argument it was opened with.
        _host.StandIn(AppMenu.BasicVideoPlayer);
        var menu = Open(new GlobalSettings { KonuAnlatimGoster = true }, Subjects);

        _host.Host.Click(menu.subjectsTabContent.Rows.First(r => r.ActiveSelf));
        Assert.True(_host.Host.StepUntil(() => _host.Opened.Count > 0));

        var (opened, arg) = Assert.Single(_host.Opened);
        Assert.Equal(AppMenu.BasicVideoPlayer, opened);
        var video = Assert.Single(Assert.IsType<List<VideoMaterial>>(arg));
        // The first row is material 11, which has only a vimeo id; its empty path is handed on as
        // it is.
        Assert.Equal(("", "612300101", VimeoTokenEnum.KonuAnlatim), (video.videoUrl, video.vimeoId, video.whereToken));
    }

    [Fact]
    public void A_wrong_argument_closes_the_screen()
    {
        // A string arrives where the other tests pass a TeacherLesson. The screen has to close by
        // itself and must not ask the service for any list.
        MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, "9-A");
        _host.Host.Step(5);
        Assert.Null(_host.Host.Showing<LessonMenu>());
        Assert.DoesNotContain(_host.Server.Gets, r => r.Path.StartsWith("MobilService/", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_closes_the_screen_only_when_nothing_is_open_over_it()
    {
        var menu = Open();
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "Kutu", useOkBtn = true });
        _host.Host.Step(2);

        _host.Host.Input.PressKey(Key.Escape);
        _host.Host.Step(2);
        Assert.True(menu.IsShowing);

        MenuManager.CloseNotify(AppNotificationType.Popup);
        // Ten frames pass so that the popup is gone before the second press, which then has to
        // reach the lesson screen and close it.
        _host.Host.Step(10);
        _host.Host.Input.PressKey(Key.Escape);
        Assert.True(_host.Host.StepUntil(() => !menu.IsShowing));
    }
}
