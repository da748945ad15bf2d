/*
 * Runs the teacher's home screen, which lists the teacher's lessons and opens the other areas.
 * MainMenuTemplate creates the component and fills its public fields, which OnCreate then wires to
 * the click handlers. On each show, OnShowBefore registers for the lessons event and makes the row
 * pool if there is none, and OnShowAfter sends the request. The answer comes back through the
 * dispatcher to GetTeacherLessonsResult, which refills the rows from the pool.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>
/// The teacher's home screen: the lessons list (one pooled row per lesson of a class), the ways into the
/// other areas, two info popups and the leave question.
/// </summary>
public sealed class MainMenu : MenuBase
{
    /// <summary>
    /// A language key, not display text: the handlers pass these constants through
    /// LanguageManager.GetText.
    /// </summary>
    public const string MENU_INFO_MESSAGE = "MainMenu_MenuInfoMessage";
    public const string LESSONS_INFO_MESSAGE = "MainMenu_LessonsInfoMessage";
    public const string LOGOUT_MESSAGE = "LOGOUT_MESSAGE";
    public const string YES_BTN = "YesBtn";
    public const string NO_BTN = "NoBtn";

    private const int InitialRows = 4;

    // Filled by the template.
    public Template listItemPrefab = null!;
    public Node listItemContainer = null!;
    public ScrollList? listScroll;
    public Button virtualClassBtn = null!;
    public Button contentsBtn = null!;
    public Button homeworksBtn = null!;
    public Button questionPoolBtn = null!;
    public Button? booksBtn;
    public Button? privateExamsBtn;
    public Button menuInfoBtn = null!;
    public Button lessonsInfoBtn = null!;
    public Button logOutBtn = null!;

    /// <summary>
    /// Null until the first show, so its users go through a null check; kept across later shows and
    /// released in OnDestroy.
    /// </summary>
    private ObjectPool? _itemPool;

    /// <summary>The rows made so far, shown or hidden.</summary>
    public IReadOnlyList<Node> Rows => _itemPool?.PooledObjects ?? [];

    protected override void OnCreate()
    {
        virtualClassBtn.OnClick.AddListener(OnClick_VirtualClassBtn);
        contentsBtn.OnClick.AddListener(OnClick_ContentsBtn);
        homeworksBtn.OnClick.AddListener(OnClick_HomeworksBtn);
        questionPoolBtn.OnClick.AddListener(OnClick_QuestionPoolBtn);
        // MainMenuTemplate leaves booksBtn and privateExamsBtn null, so only these two are wired
        // conditionally; the other buttons must be assigned before OnCreate runs.
        booksBtn?.OnClick.AddListener(OnClick_BooksBtn);
        privateExamsBtn?.OnClick.AddListener(OnClick_PrivateExamsBtn);
        menuInfoBtn.OnClick.AddListener(OnClick_MenuInfoBtn);
        lessonsInfoBtn.OnClick.AddListener(OnClick_LessonsInfoBtn);
        logOutBtn.OnClick.AddListener(OnClick_LogOutBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (DispatchManager.Instance is { } dispatcher)
        {
            // Removed before it is added, so showing the screen again leaves one registration and
            // an answer does not fill the list twice.
            dispatcher.RemoveListener(this, WebServiceManager.GET_TEACHER_LESSONS, GetTeacherLessonsResult);
            dispatcher.AddListener(this, WebServiceManager.GET_TEACHER_LESSONS, GetTeacherLessonsResult);
        }
        _itemPool ??= new ObjectPool(listItemPrefab, listItemContainer, InitialRows, InitialRows, willGrow: true);
    }

    /// <summary>
    /// Sent only after OnShowBefore has registered the listener, so that even a quick answer finds
    /// its handler. Every show asks again, which refreshes the list.
    /// </summary>
    public override void OnShowAfter(object? e) => AppServices.ServiceManager?.GetTeacherLessons();

    public void GetTeacherLessonsResult(ObserverParam obj)
    {
        // Data of another type becomes null here and ends in the notification branch, like a
        // refused answer.
        var answer = obj.Data as LessonsModel;
        // Rows of the previous answer go first, whatever the new one holds: a failed or empty
        // answer leaves an empty list, not old lessons.
        _itemPool?.HideAllObjects();
        // A successful answer with no lessons also fails this test, so the teacher sees the status
        // message instead of a silent empty list.
        if (answer is { status: true, OgretmenDersler.Count: > 0 })
        {
            foreach (var lesson in answer.OgretmenDersler)
            {
                // If the pool gives no row, the lesson is skipped; otherwise setting itemData
                // writes the row's texts and the lesson its tap opens.
                if (_itemPool?.GetObject()?.GetComponent<LessonsListItem>() is { } row)
                    row.itemData = lesson;
            }
        }
        else
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, answer?.statusMessage, true);
        }
        // Movement stops before the position is set, or a running scroll could carry the refilled
        // list away from its top.
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    public void OnClick_VirtualClassBtn() => MenuManager.OpenMenuAsync(AppMenu.VirtualClassMenu, MenuMode.Additive, null);

    public void OnClick_ContentsBtn() => MenuManager.OpenMenuAsync(AppMenu.DocumentsMenu, MenuMode.Additive, null);

    public void OnClick_HomeworksBtn() => MenuManager.OpenMenuAsync(AppMenu.HomeworksMenu, MenuMode.Additive, null);

    public void OnClick_QuestionPoolBtn() => MenuManager.OpenMenuAsync(AppMenu.QuestionPoolMenu, MenuMode.Additive, null);

    // Kept for designs that show them; these areas are not offered.
    public void OnClick_BooksBtn()
    {
    }

    public void OnClick_PrivateExamsBtn()
    {
    }

    public void OnClick_MenuInfoBtn() =>
        MenuManager.OpenNotify(AppNotificationType.Popup, LanguageManager.GetText(MENU_INFO_MESSAGE), true);

    public void OnClick_LessonsInfoBtn() =>
        MenuManager.OpenNotify(AppNotificationType.Popup, LanguageManager.GetText(LESSONS_INFO_MESSAGE), true);

    // Leaving ends the app; the stored session stays for the next start.
    public void OnClick_LogOutBtn() =>
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg
        {
            msg = LanguageManager.GetText(LOGOUT_MESSAGE),
            useOkBtn = true,
            okBtnText = LanguageManager.GetText(YES_BTN),
            okBtnAction = _ => App?.Device.Quit(),
            useCancelBtn = true,
            cancelBtnText = LanguageManager.GetText(NO_BTN),
            cancelBtnAction = _ => MenuManager.CloseNotify(AppNotificationType.Popup),
        });

    /// <summary>
    /// The pool is still null if the menu is destroyed before it was ever shown.
    /// </summary>
    protected override void OnDestroy() => _itemPool?.Dispose();
}
