/*
 * Showing the screen picks a period, listens for the list answer and then requests that period's
 * homework. The answer replaces itemsDto, rebuilds the class and type options from it and fills
 * the pooled rows. Changing the period sends a new request, while changing class or type only
 * filters itemsDto again through Narrow. The two UpdateFilter overloads differ: the one without a
 * parameter asks the server, the one with a list only redraws.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Homework;

/// <summary>
/// The homework the teacher has given in a period, narrowed on the loaded list by class and by test type;
/// a row opens the homework's report.
/// </summary>
public sealed class HomeworksMenu : MenuBase
{
    public const string NOT_FOUND_ANY_HOMEWORKS = "NotFoundAnyHomeworks";

    // Filled by the template.
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;
    public ScrollList? listScroll;
    public AppDropDown timeDD = null!;
    public AppDropDown classDD = null!;
    public AppDropDown typeDD = null!;
    public Button closeBtn = null!;

    /// <summary>Says why the list is empty: nothing given in the period, or the request failed.</summary>
    public Text emptyTxt = null!;

    /// <summary>
    /// The whole list of the last good answer, null until an answer arrives. Narrowing reads it
    /// without changing it, so clearing a filter brings rows back without a request.
    /// </summary>
    public List<HomeworkItemDto>? itemsDto;

    private ObjectPool? _itemPool;

    /// <summary>The rows on show, in order.</summary>
    public IEnumerable<HomeworkListItem> ShownRows =>
        (_itemPool?.PooledObjects ?? []).Where(n => n.ActiveSelf).Select(n => n.GetComponent<HomeworkListItem>()!);

    protected override void OnCreate()
    {
        timeDD.Btn.OnClick.AddListener(OnClick_TimeDD);
        classDD.Btn.OnClick.AddListener(OnClick_ClassDD);
        typeDD.Btn.OnClick.AddListener(OnClick_TypeDD);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        // The screen goes back to the option at position 1 each time it is shown, and OnShowAfter
        // requests the list for that choice.
        DDOptionsCreator.CreateHomeworkTimeDDOptions(timeDD);
        timeDD.Select(1);
        classDD.RefreshShownValue();
        typeDD.RefreshShownValue();
        // The pool is made on the first show and kept for later ones; it starts with two rows and
        // grows with the list.
        _itemPool ??= new ObjectPool(listItemTemplate, listItemContainer, 2, 2, willGrow: true);
        // The listener is added before OnShowAfter sends the request, so the answer finds its
        // handler.
        DispatchManager.Instance?.AddListener(this, WebServiceManager.GET_HOMEWORK_LIST, GetHomeworkListResult);
    }

    public override void OnShowAfter(object? e) => UpdateFilter();

    /// <summary>Loads the list of the chosen period again.</summary>
    public void UpdateFilter()
    {
        // With no period chosen nothing is sent, and the rows on show stay as they are.
        if (timeDD.CurrentOption is { } period)
            AppServices.ServiceManager?.GetHomeworkList(period.id);
    }

    public void GetHomeworkListResult(ObserverParam obj)
    {
        // The old list and rows go before the answer is checked, so after a failure a class or
        // type choice cannot bring back homework of another period.
        itemsDto ??= [];
        itemsDto.Clear();
        _itemPool?.HideAllObjects();
        if (obj.Data is not HomeworksDTO { status: true } answer)
        {
            // A failure must not look like a period without homework: the server's word when it gave one.
            var text = obj.Data is ServiceResponse { statusMessage.Length: > 0, errorType: not WebServiceError.RESPONSE_NULL } failed
                ? failed.statusMessage
                : LanguageManager.GetText(NOT_FOUND_ANY_HOMEWORKS);
            MenuManager.OpenNotify(AppNotificationType.TopAlign, text, true);
            ShowEmpty(text);
            return;
        }
        var homeworks = answer.HomeWorks ?? [];
        // The options come from the new list, and both filters return to position 0, which Narrow
        // treats as no filter. That matches the unfiltered list shown below.
        DDOptionsCreator.CreateHomeworkClassOptions(classDD, homeworks);
        classDD.Select(0);
        DDOptionsCreator.CreateHomeworkTypeOptions(typeDD, homeworks);
        typeDD.Select(0);
        itemsDto.AddRange(homeworks);
        UpdateFilter(itemsDto);
    }

    /// <summary>Shows exactly <paramref name="e"/> as rows, in order.</summary>
    public void UpdateFilter(List<HomeworkItemDto> e)
    {
        // Hiding the rows first makes them free for reuse; otherwise the new rows would be added
        // to those already on show.
        _itemPool?.HideAllObjects();
        foreach (var homework in e)
        {
            if (_itemPool?.GetObject()?.GetComponent<HomeworkListItem>() is { } row)
                row.ItemData = homework;
        }
        // A filter that matches nothing ends here as well, so the note also covers an empty result
        // of Narrow.
        ShowEmpty(e.Count == 0 ? LanguageManager.GetText(NOT_FOUND_ANY_HOMEWORKS) : "");
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    public void OnClick_TimeDD() => FilterPopups.Open(timeDD, "HomeworksMenu_SelectTimeFilterTitle", OnChange_TimeDD);

    public void OnClick_ClassDD() => FilterPopups.Open(classDD, "HomeworksMenu_SelectClassFilterTitle", OnChange_ClassDD);

    public void OnClick_TypeDD() => FilterPopups.Open(typeDD, "HomeworksMenu_SelectTypeFilterTitle", OnChange_TypeDD);

    public void OnChange_TimeDD(List<FilterArg>? e)
    {
        // A null or empty choice leaves the current period and its rows untouched.
        if (e is not { Count: > 0 })
            return;
        timeDD.Select(e[0].selectedIndex);
        UpdateFilter();
    }

    public void OnChange_ClassDD(List<FilterArg>? e)
    {
        if (e is not { Count: > 0 })
            return;
        classDD.Select(e[0].selectedIndex);
        Narrow();
    }

    public void OnChange_TypeDD(List<FilterArg>? e)
    {
        if (e is not { Count: > 0 })
            return;
        typeDD.Select(e[0].selectedIndex);
        Narrow();
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.HomeworksMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    // Both filters apply together, always on the whole loaded list, so a row never shows twice.
    private void Narrow()
    {
        // Each filter adds its condition only when it is off position 0. With 10 loaded, 4 of the
        // chosen class and 3 of those of the chosen type, 3 rows show; with the type back at 0, 4
        // show. Class is compared by its text, type by its id.
        IEnumerable<HomeworkItemDto> result = itemsDto ?? [];
        if (classDD.value != 0 && classDD.CurrentOption is { } classOption)
            result = result.Where(h => h.SubeAdi == classOption.text);
        if (typeDD.value != 0 && typeDD.CurrentOption is { } typeOption)
            result = result.Where(h => h.Tur == typeOption.id);
        // ToList makes a separate list, so itemsDto itself is never the narrowed one.
        UpdateFilter(result.ToList());
    }

    private void ShowEmpty(string text)
    {
        emptyTxt.Value = text;
        emptyTxt.Node.SetActive(text.Length > 0);
    }

    /// <summary>
    /// The pool is still null if the screen was never shown.
    /// </summary>
    protected override void OnDestroy() => _itemPool?.Dispose();
}
