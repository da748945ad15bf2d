/*
 * Runs the homework assignment screen against a fake HTTP server and checks both what the teacher
 * sees and what is sent. Open prepares the classes answer and shows the menu, Pick chooses lessons
 * by clicking as a teacher would, and a press on save leads to requests on SavePath, which the
 * tests read back from the server's record. The test class is also a dispatch listener: it gathers
 * the homework announcements in _saved, so a test can tell how often the rest of the app was
 * informed. InitializeAsync has to finish before any of this works, as it creates the host, the
 * save answers and the listener.
 */
using System.Text.Json;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Tests.Screens.Homework;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens.Assign;

[Collection(EngineAppCollection.Name)]
public sealed class AssignHomeworkMenuTests : IAsyncLifetime, IObserver
{
    private const string ClassesPath = "MobilService/TestiOdevVerSubeSec";
    private const string SavePath = "MobilService/TestiOdevKaydet";
    /// <summary>
    /// Set in InitializeAsync, which xunit awaits before each test, so the tests can use it without
    /// a null check.
    /// </summary>
    private HomeworkScreensHost _screens = null!;
    /// <summary>
    /// One entry for each announcement under the homework key, whatever its data. The tests look at
    /// the count.
    /// </summary>
    private readonly List<object?> _saved = [];

    public async Task InitializeAsync()
    {
        // The save answer below is worked out per request and reads RefuseB at that moment, so a
        // test can change the outcome between two presses of save.
        _screens = await HomeworkScreensHost.StartAsync();
        // Class 102 refuses the homework; every other class takes it.
        _screens.Server.On(SavePath, ctx => ctx.Request.Query["SubeId"] == "102" && RefuseB
            ? FakeServiceServer.Write(ctx, 200, """{"status":false,"statusMessage":"Şube kapalı."}""", "application/json")
            : FakeServiceServer.Write(ctx, 200, """{"status":true,"statusMessage":"Ödev verildi."}""", "application/json"));
        DispatchManager.Instance!.AddListener(this, WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL, e => _saved.Add(e.Data));
    }

    public async Task DisposeAsync() => await _screens.DisposeAsync();

    List<object> IObserver.DispatchKeys { get; } = [];

    /// <summary>
    /// Hands the event straight on to the callback, so the handler that fills _saved runs at once.
    /// </summary>
    void IObserver.OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);

    /// <summary>
    /// While true, class 102 is answered with status false. It starts false, so all classes accept
    /// unless a test says otherwise.
    /// </summary>
    private bool RefuseB { get; set; }

    private static (int Class, int Lesson, string Name, bool Given) L(int classId, int lessonId, string name, bool given = false) =>
        (classId, lessonId, name, given);

    /// <summary>
    /// Builds the classes answer as the service would send it. The branch letter comes from the id:
    /// 101 gives 'A' + 0, so "8-A", and 103 gives "8-C". Ids should therefore start at 101 and stay
    /// within the alphabet.
    /// </summary>
    private static string Classes(params (int Class, int Lesson, string Name, bool Given)[] lessons) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        Adi = "8. Sınıf Çarpanlar ve Katlar Testi",
        TurId = 3,
        TestId = 4101,
        OgretmenSubeleri = lessons.Select(l => new
        {
            Id = l.Class, DersId = l.Lesson, SeviyeId = 8, SubeAdi = "8-" + (char)('A' + l.Class - 101), DersAdi = l.Name,
            SinifAdi = "8. Sınıf", Secili = l.Given, OgrenciSayisi = 8,
        }),
    });

    /// <summary>
    /// Four lessons in three classes. Class 101 appears first and third, so a test on this data
    /// also covers grouping of lessons that are not neighbours.
    /// </summary>
    private static readonly string ThreeClasses =
        Classes(L(101, 11, "Matematik"), L(102, 11, "Matematik"), L(101, 12, "Matematik Uygulamaları"), L(103, 11, "Matematik"));

    /// <summary>
    /// The answer is set before the menu opens, because opening is what sends the request. The path
    /// has to fit the argument: a barcode or a QR argument asks at another address than a plain
    /// test id, and waiting on the wrong path would not see the request.
    /// </summary>
    private AssignHomeworkMenu Open(string body, AssignHomeworkMenuArg? arg = null, string path = ClassesPath)
    {
        _screens.Server.OnJson(path, body);
        _screens.Answered(path, () => MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive, arg ?? new AssignHomeworkMenuArg { testId = 4101 }));
        return _screens.Host.Showing<AssignHomeworkMenu>()!;
    }

    /// <summary>
    /// Clicks flip a toggle, so both the header and the lesson are clicked just when their state
    /// differs from the wanted one. Clicking the header of an open class would close it and hide
    /// the lesson.
    /// </summary>
    private void Pick(AssignHomeworkMenu menu, int row, int lesson, bool on = true)
    {
        var item = menu.classListItems[row];
        if (!item.HeaderToggle.Toggle.IsOn)
            _screens.Host.Click(item.HeaderToggle.Node);
        // Gives the opened class two frames before its lesson is clicked.
        _screens.Host.Step(2);
        var toggle = item.LessonToggles[lesson].Toggle;
        if (toggle.IsOn != on)
            _screens.Host.Click(toggle.Node);
        // Catches a click that did not reach the toggle, which would otherwise show up later as a
        // puzzling wrong selection.
        Assert.Equal(on, toggle.IsOn);
    }

    [Fact]
    public void Lessons_are_grouped_by_class_in_order_of_first_appearance_with_the_test_and_a_week_filled_in()
    {
        var menu = Open(ThreeClasses);

        // The header joins the class name and the branch name, "8. Sınıf" and "8-A", into "8.
        // Sınıf(8-A)".
        Assert.Equal([("8. Sınıf(8-A)", 2), ("8. Sınıf(8-B)", 1), ("8. Sınıf(8-C)", 1)],
            menu.classListItems.Select(i => (i.HeaderToggle.Text, i.Lessons.Count)));
        Assert.Equal(["Matematik", "Matematik Uygulamaları"], menu.classListItems[0].LessonToggles.Select(t => t.Text));
        Assert.Equal([false, false, true], menu.classListItems.Select(i => i.HeaderToggle.Toggle.IsOn));
        Assert.Equal("8. Sınıf Çarpanlar ve Katlar Testi", menu.examTitleTxt.Text);
        Assert.Equal(LanguageManager.GetText("AssignHomeworkMenuTitle"), menu.titleTxt.Value);
        // The week counts both its first and its last day, so the end lies six days after the
        // start, not seven.
        Assert.Equal(TimeSpan.FromDays(6), menu.EndDateTime - menu.StartDateTime);
        // The start is taken from the clock on opening, so it is compared with a minute of slack.
        // It must not lie in the future.
        Assert.InRange(DateTime.Now - menu.StartDateTime, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.False(menu.saveBtn.Interactable);
    }

    [Fact]
    public void One_lesson_per_class_and_save_is_offered_while_any_class_has_a_pick()
    {
        var menu = Open(ThreeClasses);

        // The second pick in row 0 replaces the first, while row 1 keeps its own pick. That leaves
        // (101, 12) and (102, 11): one lesson per class, but several classes at once.
        Pick(menu, 0, 0);
        Pick(menu, 0, 1);
        Pick(menu, 1, 0);
        Assert.Equal([(101, 12), (102, 11)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
        Assert.True(menu.saveBtn.Interactable);

        // Dropping one of two picks must leave save on. It goes off with the last pick below.
        Pick(menu, 1, 0, on: false);
        Assert.Equal([(101, 12)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
        Assert.True(menu.saveBtn.Interactable);

        Pick(menu, 0, 1, on: false);
        Assert.Empty(menu.SelectedLessons);
        Assert.False(menu.saveBtn.Interactable);
    }

    [Fact]
    public void A_class_the_test_is_already_given_to_is_locked_with_its_lesson_on_and_says_so()
    {
        // One given lesson locks the whole class, including the other lesson of 101 that was not
        // given. Class 102 stays free.
        var menu = Open(Classes(L(101, 11, "Matematik", given: true), L(101, 12, "Matematik Uygulamaları"), L(102, 11, "Matematik")));
        var locked = menu.classListItems[0];

        Assert.False(locked.ChangeEnable);
        Assert.Equal([true, false], locked.LessonToggles.Select(t => t.Toggle.IsOn));
        Assert.False(locked.lessonCanvasGroup.Interactable);
        Assert.Equal(ClassLessonsItem.Locked, locked.enableState!.State);
        Assert.Equal(LanguageManager.GetText(AssignHomeworkListItem.ALREADY_GIVEN), locked.noteTxt.Value);

        // Clicks on the locked class must change nothing.
        _screens.Host.Click(locked.HeaderToggle.Node);
        _screens.Host.Click(locked.LessonToggles[1].Node);
        Assert.False(locked.LessonToggles[1].Toggle.IsOn);
        // The given lesson is shown on but is not a selection, so it can't be sent a second time.
        Assert.Null(locked.SelectedLesson);
        Assert.Empty(menu.SelectedLessons);
        Assert.True(menu.classListItems[1].ChangeEnable);
    }

    [Fact]
    public void The_date_buttons_open_the_picker_and_a_new_start_moves_the_end_a_week_on_and_shakes_the_period()
    {
        var menu = Open(ThreeClasses);

        _screens.Host.Click(menu.startDateBtn.Node);
        var picker = _screens.Host.Showing<DateTimePickerPopup>()!;
        Assert.Equal(LanguageManager.GetText("SelectStartDatePickerTitle"), picker.titleTxt!.Value);
        Assert.True(picker.hourMinute.ActiveSelf);
        // The picker has to start from the menu's current start date, not from a time of its own.
        Assert.Equal(menu.StartDateTime, picker.SelectedDateTime);
        picker.CloseForce();

        // The handler is called directly with a fixed date, so the expected texts don't depend on
        // the clock. Six days after 5 March is 11 March, at the same time of day.
        menu.OnChangeStartDate(new DateTime(2024, 3, 5, 9, 30, 0));
        Assert.Equal(("05.03.2024 09:30", "11.03.2024 09:30"), (menu.startDateTxt.Value, menu.endDateTxt.Value));
        // The explanation writes dates without leading zeros, unlike the date fields, which show
        // 05.03.2024.
        Assert.Contains("5.3.2024", menu.explainTxt.Text);
        Assert.Contains("11.3.2024", menu.explainTxt.Text);
        Assert.Contains("8. Sınıf Çarpanlar ve Katlar Testi", menu.explainTxt.Text);
        // Taken before the frames below are stepped, as the point to measure the shake from. A
        // move of more than 1 in any of the 12 frames is enough, so the test does not depend on
        // the exact curve.
        var resting = menu.endDateTxt.Node.AnchoredPosition.X;
        var xs = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            _screens.Host.Step();
            xs.Add(menu.endDateTxt.Node.AnchoredPosition.X);
        }
        Assert.Contains(xs, x => Math.Abs(x - resting) > 1);
    }

    [Fact]
    public void An_end_before_the_start_is_refused_and_the_end_stays()
    {
        var menu = Open(ThreeClasses);
        menu.OnChangeStartDate(new DateTime(2024, 3, 5, 9, 30, 0));

        // One minute before the start is the closest invalid end. The end set by the start change
        // has to survive in the text and in EndDateTime.
        menu.OnChangeEndDate(new DateTime(2024, 3, 5, 9, 29, 0));

        Assert.True(_screens.Host.ShowsAtTop(LanguageManager.GetText("HomeworkMenu_NotValidEndDate")));
        Assert.Equal("11.03.2024 09:30", menu.endDateTxt.Value);
        Assert.Equal(new DateTime(2024, 3, 11, 9, 30, 0), menu.EndDateTime);

        // A valid end is taken as it is, here 8 March: the six days are a default and not a fixed
        // length.
        menu.OnChangeEndDate(new DateTime(2024, 3, 8, 17, 0, 0));
        Assert.Equal("08.03.2024 17:00", menu.endDateTxt.Value);
        Assert.Contains("8.3.2024", menu.explainTxt.Text);
    }

    [Theory]
    [InlineData(false, "45", null)]
    [InlineData(true, "45", "45")]
    [InlineData(true, "", null)]
    public void Saving_sends_one_record_per_picked_lesson_and_a_duration_only_with_the_timer_on(bool timer, string minutes, string? sure)
    {
        // The picks give (101, 12), (102, 11) and (103, 11), the records expected below in row
        // order.
        var menu = Open(ThreeClasses);
        Pick(menu, 0, 1);
        Pick(menu, 1, 0);
        Pick(menu, 2, 0);
        menu.OnChangeStartDate(new DateTime(2024, 3, 5, 9, 30, 0));
        // The minutes are typed with the timer on, and then the timer gets the value of the case.
        // In the first case "45" is therefore still in the hidden field, and it must not be sent.
        menu.runWithTimerToggle.IsOn = true;
        menu.timeInputTxt.Text = minutes;
        menu.runWithTimerToggle.IsOn = timer;
        Assert.Equal(timer, menu.timeInputTxt.Node.ActiveSelf);
        menu.showAnswerOnEndToggle.IsOn = true;
        // The server keeps its whole record of requests, so those made before this press are
        // counted here and skipped later.
        var before = _screens.GetsOf(SavePath);

        _screens.Host.Click(menu.saveBtn.Node);
        // The screen closes by itself once all three classes have accepted.
        Assert.True(_screens.Host.StepUntil(() => _screens.Host.Showing<AssignHomeworkMenu>() is null));

        var sent = _screens.Server.Gets.Where(r => r.Path == SavePath).Skip(before).ToList();
        Assert.Equal([("101", "12"), ("102", "11"), ("103", "11")], sent.Select(r => (r.Query["SubeId"], r.Query["DersId"])));
        Assert.All(sent, r =>
        {
            Assert.Equal("8. Sınıf Çarpanlar ve Katlar Testi", r.Query["Baslik"]);
            Assert.Equal(("05.03.2024 09:30", "11.03.2024 09:30"), (r.Query["BasTarih"], r.Query["BitTarih"]));
            Assert.Equal(("4101", "3", "8", "True"), (r.Query["TestId"], r.Query["Tur"], r.Query["SeviyeId"], r.Query["BitinceGoster"]));
            Assert.Equal(HomeworkScreensHost.TeacherId.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Query["ogretmenId"]);
            // A missing key gives null, so null in the test data means that no duration is sent,
            // as with the timer off or the field empty.
            Assert.Equal(sure, r.Query.GetValueOrDefault("Sure"));
            Assert.False(r.Query.ContainsKey("KitapId"));
        });
        // Three records are sent but the app is told once, so listeners don't reload for each
        // class.
        Assert.Single(_saved);
    }

    [Fact]
    public void A_class_that_fails_keeps_its_pick_and_says_why_the_others_show_given_and_the_screen_stays_until_all_succeed()
    {
        RefuseB = true;
        var menu = Open(ThreeClasses);
        Pick(menu, 0, 0);
        Pick(menu, 1, 0);

        _screens.Host.Click(menu.saveBtn.Node);
        // Saving is set and the button is off as soon as the click returns, before any answer has
        // come.
        Assert.True(menu.Saving);
        Assert.False(menu.saveBtn.Interactable);
        // A pick changed while the answers come does not lose track of what was sent.
        menu.classListItems[0].LessonToggles[1].Toggle.IsOn = true;
        Assert.True(_screens.Host.StepUntil(() => !menu.Saving));

        Assert.True(menu.IsShowing);
        // The message names the branch before the service's reason, because several classes are
        // saved by one press.
        Assert.True(_screens.Host.ShowsAtTop("8-B: Şube kapalı."));
        var (given, failed) = (menu.classListItems[0], menu.classListItems[1]);
        Assert.False(given.ChangeEnable);
        // The class was sent with its first lesson. The toggle changed during the save is
        // overruled, and the lesson that was really given is shown on.
        Assert.Equal([true, false], given.LessonToggles.Select(t => t.Toggle.IsOn));
        Assert.Equal("Şube kapalı.", failed.SaveFailure);
        Assert.Equal("Şube kapalı.", failed.noteTxt.Value);
        // The failed class alone stays selected, which is what lets a second press retry it
        // without sending 101 again.
        Assert.Equal([(102, 11)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
        Assert.True(menu.saveBtn.Interactable);
        // The classes that got it are told to whoever lists the pool.
        Assert.Single(_saved);

        RefuseB = false;
        var before = _screens.GetsOf(SavePath);
        _screens.Host.Click(menu.saveBtn.Node);
        Assert.True(_screens.Host.StepUntil(() => _screens.Host.Showing<AssignHomeworkMenu>() is null));
        // Requests of the first press are skipped by count, so a repeated request for 101 would
        // show up here as an extra entry.
        Assert.Equal(["102"], _screens.Server.Gets.Where(r => r.Path == SavePath).Skip(before).Select(r => r.Query["SubeId"]));
    }

    [Theory]
    [InlineData("""{"status":false,"statusMessage":"Test bulunamadı."}""", "Test bulunamadı.")]
    [InlineData("<html>oops</html>", WebServiceManager.RESPONSE_NULL_MESSAGE)]
    public void A_failed_classes_answer_shows_its_message_and_closes(string body, string message)
    {
        // The second body is no JSON at all, so there is no message of the service to show and the
        // fixed text for a missing response is expected.
        _screens.Server.OnJson(ClassesPath, body);
        _screens.Answered(ClassesPath, () => MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive, new AssignHomeworkMenuArg { testId = 999 }));

        Assert.True(_screens.Host.ShowsAtTop(message));
        Assert.Null(_screens.Host.Showing<AssignHomeworkMenu>());
        // The loading animation has to stop on failure too, or it would stay over the screen
        // below.
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
    }

    [Fact]
    public void Each_caller_asks_for_the_classes_its_own_way_and_a_screen_without_a_test_closes()
    {
        // With fromBarcode set, the same test id goes to the barcode address, and the book id must
        // travel on into the save request.
        var book = Open(ThreeClasses, new AssignHomeworkMenuArg { testId = 4402, fromBarcode = true, KitapId = 61 }, "MobilService/BarkodTestiOdevVerSubeSec");
        Assert.Equal("4402", _screens.Server.Last("MobilService/BarkodTestiOdevVerSubeSec").Query["testId"]);
        Pick(book, 2, 0);
        _screens.Host.Click(book.saveBtn.Node);
        Assert.True(_screens.Host.StepUntil(() => _screens.Host.Showing<AssignHomeworkMenu>() is null));
        Assert.Equal("61", _screens.Server.Last(SavePath).Query["KitapId"]);

        Open(ThreeClasses, new AssignHomeworkMenuArg { qr = "0340200000410100000001051010" }, "MobilService/GetHomeworkQrDetail");
        Assert.Equal("0340200000410100000001051010", _screens.Server.Last("MobilService/GetHomeworkQrDetail").Query["qrKodu"]);
        // Nothing was saved here, so the menu is still open and has to be closed before the loop
        // checks that none is showing.
        MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);

        // Three arguments that name no test: nothing at all, a bare number, which is not taken for
        // a test id, and an argument object left at its defaults.
        foreach (var arg in new object?[] { null, 4101, new AssignHomeworkMenuArg() })
        {
            MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive, arg);
            _screens.Host.Step(2);
            Assert.Null(_screens.Host.Showing<AssignHomeworkMenu>());
        }
    }
}
