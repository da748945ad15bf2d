/*
 * Checks MenuManager's static open, close, loading and notification calls against a fresh
 * MenuHost. xUnit creates a new instance of the class for each test, so the host and its log start
 * anew, and Dispose tears them down. A typical test registers a screen template, opens it, clears
 * Calls to drop the set-up entries, acts again, and reads the result from the log, ActiveMenus,
 * the current and previous names or the nodes. Asynchronous opens complete only while the test
 * steps frames, so those tests call Step before they look for the screen.
 */
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Menus;

public sealed class MenuManagerTests : IDisposable
{
    private readonly MenuHost _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Start_up_hides_every_screen_and_overlay()
    {
        Assert.All(_f.Manager.Node.Find("Menus")!.Children, c => Assert.False(c.ActiveSelf));
        Assert.False(_f.Top.Node.ActiveSelf);
        Assert.False(_f.PopupBox.Node.ActiveSelf);
        Assert.Equal("", MenuManager.CurrentMenuName);
    }

    /// <summary>
    /// The exact list fixes the order: the open event comes before both hooks, and IsShowing turns
    /// from False to True between ShowBefore and ShowAfter. The same argument reaches both hooks.
    /// </summary>
    [Fact]
    public void Opening_runs_the_hooks_in_order_with_the_screen_hidden_before_and_shown_after()
    {
        _f.Screen("LoginMenu");

        MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, "arg");

        Assert.Equal(
        [
            "event:open LoginMenu",
            "LoginMenu.ShowBefore(arg) showing=False loading=False",
            "LoginMenu.ShowAfter(arg) showing=True",
        ], _f.Calls);
        var menu = _f.Find("LoginMenu")!;
        Assert.Same(_f.Manager.menuRoot, menu.Node.Parent);
        Assert.Equal("LoginMenu", MenuManager.CurrentMenuName);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
    }

    /// <summary>
    /// No template is registered for either name, one given as text and the other as an enumeration
    /// value. The empty log shows that not even the open event is dispatched, and the current name
    /// keeps its start value.
    /// </summary>
    [Fact]
    public void An_unknown_screen_name_does_nothing_beyond_the_loading_indicator()
    {
        MenuManager.OpenMenu("NoSuchMenu", MenuMode.Additive, null);
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Additive, null);

        Assert.Empty(_f.Calls);
        Assert.Empty(MenuManager.ActiveMenus);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
        Assert.Equal("", MenuManager.CurrentMenuName);
    }

    /// <summary>
    /// The second Additive open must stop before it touches anything. LastOpenParam stays 1 instead
    /// of becoming 2, no event or hook is logged, and PrevMenuName stays empty; shifting the names
    /// again would have put MainMenu there.
    /// </summary>
    [Fact]
    public void Opening_a_showing_screen_drops_the_argument()
    {
        _f.Screen("MainMenu");
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Additive, 1);
        _f.Calls.Clear();

        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Additive, 2);

        Assert.Empty(_f.Calls);
        Assert.Equal(1, _f.Find("MainMenu")!.LastOpenParam);
        Assert.Equal("", MenuManager.PrevMenuName);
    }

    /// <summary>
    /// Without destroyOnClose a closed screen stays in ActiveMenus, hidden. The next open must find
    /// that instance, run its show hooks with the new argument and add no second entry.
    /// </summary>
    [Fact]
    public void A_closed_screen_is_reused_and_refreshed_with_the_new_argument()
    {
        _f.Screen("HomeworksMenu");
        MenuManager.OpenMenu(AppMenu.HomeworksMenu, MenuMode.Additive, "first");
        var first = _f.Find("HomeworksMenu");
        MenuManager.CloseMenu(AppMenu.HomeworksMenu, "bye");
        Assert.False(first!.IsShowing);
        _f.Calls.Clear();

        MenuManager.OpenMenu(AppMenu.HomeworksMenu, MenuMode.Additive, "second");

        Assert.Same(first, _f.Find("HomeworksMenu"));
        Assert.Single(MenuManager.ActiveMenus);
        Assert.Contains("HomeworksMenu.ShowBefore(second) showing=False loading=False", _f.Calls);
        Assert.Contains("HomeworksMenu.ShowAfter(second) showing=True", _f.Calls);
    }

    /// <summary>
    /// Listeners hear of the close before the screen's own hide hooks run. The close argument goes
    /// to both hooks, and IsShowing is already False in HideAfter.
    /// </summary>
    [Fact]
    public void Closing_runs_the_hide_hooks_and_dispatches_the_close_event_first()
    {
        _f.Screen("LessonMenu");
        MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, null);
        _f.Calls.Clear();

        MenuManager.CloseMenu(AppMenu.LessonMenu, "x");

        Assert.Equal(
        [
            "event:close LessonMenu",
            "LessonMenu.HideBefore(x)",
            "LessonMenu.HideAfter(x) showing=False",
        ], _f.Calls);
    }

    /// <summary>
    /// A Single open of a screen that already shows is not dropped as an Additive one is:
    /// everything is closed first, MainMenu included, and the hidden MainMenu is then shown again
    /// with the new argument. Closing this way dispatches no CloseMenu event, so code that relies
    /// on the event does not hear of these closes.
    /// </summary>
    [Fact]
    public void Single_closes_every_showing_screen_and_popup_and_destroys_those_set_to()
    {
        _f.Screen("MainMenu");
        _f.Screen("DocumentsMenu", destroyOnClose: true);
        _f.Screen("DynamicFilterPopup", popup: true);
        _f.Screen("LoginMenu");
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);
        MenuManager.OpenMenu(AppMenu.DocumentsMenu, MenuMode.Additive, null);
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, null);
        // Fetched before the Single open, because DocumentsMenu can no longer be found by name
        // once it is destroyed.
        var main = _f.Find("MainMenu");
        var popup = _f.Find("DynamicFilterPopup");
        var documents = _f.Find("DocumentsMenu")!;
        _f.Calls.Clear();

        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, "again");

        Assert.True(documents.Node.IsDestroyed);
        Assert.Null(_f.Find("DocumentsMenu"));
        Assert.False(popup!.IsShowing);
        // Closed by the Single open, then found hidden and reused.
        Assert.Same(main, _f.Find("MainMenu"));
        Assert.True(main!.IsShowing);
        Assert.DoesNotContain(_f.Calls, l => l.StartsWith("event:close"));
        Assert.Contains("MainMenu.ShowAfter(again) showing=True", _f.Calls);
    }

    /// <summary>
    /// Opening LoginMenu and then MainMenu gives the pair (MainMenu, LoginMenu). The popup must
    /// leave both names as they are, so that a close with an empty name still means the screen
    /// beneath it.
    /// </summary>
    [Fact]
    public void A_popup_opens_in_its_layer_and_leaves_the_current_screen_names_alone()
    {
        _f.Screen("LoginMenu");
        _f.Screen("MainMenu");
        _f.Screen("DateTimePickerPopup", popup: true);
        MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, null);
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);
        Assert.Equal(("MainMenu", "LoginMenu"), (MenuManager.CurrentMenuName, MenuManager.PrevMenuName));

        MenuManager.OpenMenu(AppMenu.DateTimePickerPopup, MenuMode.Additive, null);

        Assert.Equal(("MainMenu", "LoginMenu"), (MenuManager.CurrentMenuName, MenuManager.PrevMenuName));
        Assert.Same(_f.Manager.popupRoot, _f.Find("DateTimePickerPopup")!.Node.Parent);
    }

    /// <summary>
    /// An empty name stands for CurrentMenuName, which closing does not move back. The first call
    /// hides LessonMenu; the second resolves to LessonMenu again, finds it hidden and runs no
    /// hooks, but still dispatches the event. MainMenu is not closed in its place.
    /// </summary>
    [Fact]
    public void Closing_with_an_empty_name_closes_the_current_screen_and_then_only_dispatches()
    {
        _f.Screen("MainMenu");
        _f.Screen("LessonMenu");
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);
        MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, null);
        _f.Calls.Clear();

        MenuManager.CloseMenu("", null);
        Assert.False(_f.Find("LessonMenu")!.IsShowing);
        Assert.True(_f.Find("MainMenu")!.IsShowing);
        // The current name still names the closed screen.
        Assert.Equal("LessonMenu", MenuManager.CurrentMenuName);
        _f.Calls.Clear();

        MenuManager.CloseMenu("", null);
        Assert.Equal(["event:close LessonMenu"], _f.Calls);
    }

    /// <summary>
    /// Unlike a hidden screen, which still gets its close event, a name without an instance in
    /// ActiveMenus gets none. Both overloads are checked because they treat hidden screens
    /// differently.
    /// </summary>
    [Fact]
    public void Closing_a_screen_that_was_never_created_dispatches_nothing()
    {
        MenuManager.CloseMenu(AppMenu.LessonMenu, null);
        MenuManager.CloseMenu("LessonMenu", null);
        Assert.Empty(_f.Calls);
    }

    [Fact]
    public void The_text_form_destroys_a_hidden_destroy_on_close_screen_and_the_enumeration_form_does_not()
    {
        _f.Screen("BarcodeExamsMenu");
        MenuManager.OpenMenu(AppMenu.BarcodeExamsMenu, MenuMode.Additive, null);
        MenuManager.CloseMenu(AppMenu.BarcodeExamsMenu, null);
        var menu = _f.Find("BarcodeExamsMenu")!;
        // Set only after the first close, so that close leaves a hidden screen for the two calls
        // below to meet.
        menu.destroyOnClose = true;

        MenuManager.CloseMenu(AppMenu.BarcodeExamsMenu, null);
        Assert.False(menu.Node.IsDestroyed);

        MenuManager.CloseMenu("BarcodeExamsMenu", null);
        Assert.True(menu.Node.IsDestroyed);
        Assert.Empty(MenuManager.ActiveMenus);
    }

    /// <summary>
    /// After the two opens the layer holds MainMenu, then LessonMenu. Reusing MainMenu makes no new
    /// node, so the open must move the existing one to the end of the children, or it would stay
    /// beneath LessonMenu.
    /// </summary>
    [Fact]
    public void The_screen_opened_last_is_drawn_above_its_siblings_also_when_reused()
    {
        _f.Screen("MainMenu");
        _f.Screen("LessonMenu");
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Additive, null);
        MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, null);
        MenuManager.CloseMenu(AppMenu.MainMenu, null);

        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Additive, null);

        Assert.Same(_f.Find("MainMenu")!.Node, _f.Manager.menuRoot!.Children[^1]);
    }

    [Fact]
    public void A_screen_that_rejects_its_argument_and_closes_itself_while_opening_stays_closed()
    {
        // The hook runs in the middle of OpenMenu, so CloseMenu is entered again before the screen
        // counts as opened. The open must notice this afterwards and neither show the screen nor
        // call ShowAfter.
        _f.Screen("AssignExamMenu", setup: m => m.BeforeShow = (menu, e) =>
        {
            if (e is not int)
                MenuManager.CloseMenu(menu.menuName, null);
        });

        MenuManager.OpenMenu(AppMenu.AssignExamMenu, MenuMode.Additive, "wrong type");

        var screen = _f.Find("AssignExamMenu")!;
        Assert.False(screen.IsShowing);
        Assert.DoesNotContain(_f.Calls, l => l.StartsWith("AssignExamMenu.ShowAfter"));

        // The rejected screen was kept, so an int argument passes the check and shows the same
        // instance.
        MenuManager.OpenMenu(AppMenu.AssignExamMenu, MenuMode.Additive, 5);
        Assert.True(screen.IsShowing);
    }

    /// <summary>
    /// HomeworksMenu registers first and closes itself inside its handler, which removes its
    /// listeners while the dispatch is still going through them. The first dispatch must still
    /// reach LessonMenu, giving homeworks and lesson; the second finds only LessonMenu, giving the
    /// final lesson. DispatchKeys is empty because closing dropped the registration.
    /// </summary>
    [Fact]
    public void A_handler_that_closes_its_own_screen_during_a_dispatch_leaves_the_other_listeners_called()
    {
        var calls = new List<string>();
        _f.Screen("HomeworksMenu", setup: m => m.BeforeShow = (menu, _) =>
            menu.Dispatcher!.AddListener(menu, "GetHomeworkListForTeacher", p =>
            {
                calls.Add("homeworks");
                MenuManager.CloseMenu(menu.menuName, null);
            }));
        _f.Screen("LessonMenu", setup: m => m.BeforeShow = (menu, _) =>
            menu.Dispatcher!.AddListener(menu, "GetHomeworkListForTeacher", _ => calls.Add("lesson")));
        MenuManager.OpenMenu(AppMenu.HomeworksMenu, MenuMode.Additive, null);
        MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, null);

        DispatchManager.Instance!.Dispatch("GetHomeworkListForTeacher");
        DispatchManager.Instance!.Dispatch("GetHomeworkListForTeacher");

        Assert.Equal(["homeworks", "lesson", "lesson"], calls);
        Assert.Empty(_f.Find("HomeworksMenu")!.DispatchKeys);
    }

    /// <summary>
    /// The call itself makes no node and only turns the indicator on. The screen, its hooks and the
    /// end of the loading state come while frames are stepped.
    /// </summary>
    [Fact]
    public void The_asynchronous_open_returns_at_once_and_opens_on_a_later_frame()
    {
        _f.Screen("CodeReadMenu");

        MenuManager.OpenMenuAsync(AppMenu.CodeReadMenu, MenuMode.Additive, "qr");
        Assert.Null(_f.Find("CodeReadMenu"));
        Assert.True(MenuManager.LoadingAnim!.ActiveSelf);

        _f.Step(3);

        Assert.True(_f.Find("CodeReadMenu")!.IsShowing);
        Assert.Contains("CodeReadMenu.ShowAfter(qr) showing=True", _f.Calls);
        Assert.False(MenuManager.LoadingAnim.ActiveSelf);
    }

    /// <summary>
    /// Both calls are made before any frame runs, so neither can find an existing screen at that
    /// moment. Ending with one screen requires a look for it after the template has loaded. The
    /// second request must also end its own loading, or the indicator would stay on.
    /// </summary>
    [Fact]
    public void Two_asynchronous_opens_while_the_template_loads_make_one_screen()
    {
        _f.Screen("DocumentsMenu");

        MenuManager.OpenMenuAsync(AppMenu.DocumentsMenu, MenuMode.Additive, "first");
        MenuManager.OpenMenuAsync(AppMenu.DocumentsMenu, MenuMode.Additive, "second");
        _f.Step(3);

        Assert.Single(MenuManager.ActiveMenus);
        // The second open found the screen showing, so its argument was dropped.
        Assert.Equal("first", _f.Find("DocumentsMenu")!.LastOpenParam);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
    }

    /// <summary>
    /// The indicator follows a count of running requests: two starts give 2, the first end leaves 1
    /// and keeps it on, and the second reaches 0 and hides it. The count must not go below zero: at
    /// -1, the next start would only bring it back to 0 and the indicator would stay hidden.
    /// </summary>
    [Fact]
    public void Overlapping_requests_keep_the_loading_indicator_until_the_last_one_ends()
    {
        _f.Screen("HomeworksMenu");
        MenuManager.BeginRequestLoading();
        MenuManager.BeginRequestLoading();
        // A screen that opens while both run ends its own loading, not theirs.
        MenuManager.OpenMenu(AppMenu.HomeworksMenu, MenuMode.Additive, null);
        Assert.True(MenuManager.LoadingAnim!.ActiveSelf);

        MenuManager.EndRequestLoading();
        Assert.True(MenuManager.LoadingAnim.ActiveSelf);

        MenuManager.EndRequestLoading();
        Assert.False(MenuManager.LoadingAnim.ActiveSelf);

        // An end without a start does not leave a debt that would hide the next request's indicator.
        MenuManager.EndRequestLoading();
        MenuManager.BeginRequestLoading();
        Assert.True(MenuManager.LoadingAnim.ActiveSelf);
        MenuManager.EndRequestLoading();
    }

    /// <summary>
    /// A missing template ends the asynchronous open quietly: no screen, no entry in Errors, and
    /// the loading state is ended on this path too.
    /// </summary>
    [Fact]
    public void The_asynchronous_open_of_an_unknown_name_hides_the_loading_indicator()
    {
        MenuManager.OpenMenuAsync(AppMenu.VirtualClassMenu, MenuMode.Additive, null);
        _f.Step(3);

        Assert.Empty(MenuManager.ActiveMenus);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_error_in_a_screen_hook_of_an_asynchronous_open_is_logged_and_the_loop_goes_on()
    {
        // The exception must come out neither of OpenMenuAsync nor of Step; the test reads it from
        // the host's Errors.
        _f.Screen("CodeReadMenu", setup: m => m.BeforeShow = (_, _) => throw new InvalidOperationException("broken screen"));

        MenuManager.OpenMenuAsync(AppMenu.CodeReadMenu, MenuMode.Additive, null);
        _f.Step(3);

        // The engine may report a failed task from a worker thread.
        SpinWait.SpinUntil(() => _f.Errors.Count > 0, TimeSpan.FromSeconds(5));
        // If the wait above ran out, the list is still empty and this assertion fails.
        var (error, _) = Assert.Single(_f.Errors);
        Assert.Equal("broken screen", error.Message);
        Assert.NotNull(error.StackTrace);
        // Passes only if frames can still be stepped after the failed open.
        _f.Step(2);
    }

    /// <summary>
    /// The background follows the latest notification: a Popup turns it on, and a TopAlign opened
    /// afterwards turns it off again. The calls also cover three forms of OpenNotify, whose last
    /// argument is a bool, a float or a NotificationArg.
    /// </summary>
    [Fact]
    public void Notifications_dim_the_background_only_for_the_popup_box()
    {
        MenuManager.OpenNotify(AppNotificationType.Popup, "soru", false);
        Assert.True(_f.Manager.notifyBG!.ActiveSelf);
        Assert.NotNull(_f.PopupBox.OnClose);

        MenuManager.OpenNotify(AppNotificationType.TopAlign, "durum", 3f);
        Assert.False(_f.Manager.notifyBG.ActiveSelf);
        Assert.Equal("open durum 3 False", _f.Top.Calls[^1]);

        // Closing by itself runs the manager's callback: background off, callback cleared.
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "soru", useOkBtn = true });
        // Closes the box directly, not through the manager, so only the OnClose callback set on
        // opening can switch the background off.
        _f.PopupBox.Close();
        Assert.False(_f.Manager.notifyBG.ActiveSelf);
        Assert.Null(_f.PopupBox.OnClose);
    }

    [Fact]
    public void A_notification_without_its_box_leaves_the_background_alone()
    {
        // Taken away before the open. A background turned on here would have no box whose close
        // could turn it off again.
        _f.Manager.notificationPopup = null;
        MenuManager.OpenNotify(AppNotificationType.Popup, "soru", false);
        Assert.False(_f.Manager.notifyBG!.ActiveSelf);
    }

    [Fact]
    public void ForceCloseNotifys_closes_only_the_boxes_that_show()
    {
        MenuManager.OpenNotify(AppNotificationType.TopAlign, "durum", true);
        // Only the top box has been opened. Clearing this log means that any call
        // ForceCloseNotifys made on the hidden popup box would be seen.
        _f.PopupBox.Calls.Clear();

        MenuManager.ForceCloseNotifys();

        Assert.Equal("close", _f.Top.Calls[^1]);
        Assert.Empty(_f.PopupBox.Calls);
        Assert.False(_f.Top.Node.ActiveSelf);
    }
}
