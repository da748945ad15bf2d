/*
 * Asks the service for the books behind a barcode and lists the tests of the selected book.
 * OnShowBefore clears the screen and starts listening, OnShowAfter sends the request, and
 * GetBarcodeExamsResult fills the book filter, selects the first book and lists its tests.
 * Choosing another book in the filter popup comes back through OnChange_Filter to the same
 * ListTests. The filter's current option is the single source for the rows, so it has to be
 * selected before ListTests runs.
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

namespace Korva.Teacher.Screens.BarcodeExams;

/// <summary>
/// The books behind a scanned barcode and the tests of the chosen one; a test opens the homework
/// assignment for it.
/// </summary>
public sealed class BarcodeExamsMenu : MenuBase
{
    public const string NOT_RESPONSE_ANY_DATA = "Not_Response_any_data";

    // Filled by the template.
    public AppDropDown filterBookDD = null!;
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;
    public ScrollList? listScroll;
    public Button closeBtn = null!;

    /// <summary>Says that nothing was found for the barcode, where the tests would be.</summary>
    public Text emptyTxt = null!;

    public string barcode = "";

    private BarcodeExamServiceDTO? _menuData;
    private ObjectPool? _itemPool;

    public BarcodeExamServiceDTO? MenuData => _menuData;

    /// <summary>The rows on show, in order.</summary>
    public IEnumerable<BarcodeExamListItem> ShownRows =>
        (_itemPool?.PooledObjects ?? []).Where(n => n.ActiveSelf).Select(n => n.GetComponent<BarcodeExamListItem>()!);

    protected override void OnCreate()
    {
        filterBookDD.Btn.OnClick.AddListener(OnClick_Filter);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        barcode = e as string ?? "";
        // The pool is made on the first show and kept for later ones, so rows are reused; willGrow
        // lets a book have more tests than the pool starts with.
        _itemPool ??= new ObjectPool(listItemTemplate, listItemContainer, 5, 5, willGrow: true);
        // A book of the barcode read before must not stand for this one while the answer is on its way.
        _itemPool.HideAllObjects();
        filterBookDD.ClearOptions();
        filterBookDD.RefreshShownValue();
        // The filter stays hidden until an answer brings at least one book to choose.
        filterBookDD.Node.SetActive(false);
        ShowEmpty(false);
        // Listening starts before OnShowAfter sends the request, so the answer cannot arrive
        // unheard.
        DispatchManager.Instance?.AddListener(this, WebServiceManager.GET_BARCODE_EXAMS, GetBarcodeExamsResult);
    }

    public override void OnShowAfter(object? e) => AppServices.ServiceManager?.GetBarcodeExams(barcode);

    public void GetBarcodeExamsResult(ObserverParam e)
    {
        _menuData = e.Data as BarcodeExamServiceDTO;
        _itemPool?.HideAllObjects();
        // Missing data, data of another type and a false status all end here as nothing found.
        if (_menuData is not { status: true } answer)
        {
            NothingFound();
            return;
        }
        DDOptionsCreator.CreateBarcodeBookOptions(filterBookDD, answer);
        // A successful answer can still yield no book option, and Select(0) below needs one.
        if (filterBookDD.options.Count == 0)
        {
            NothingFound();
            return;
        }
        filterBookDD.Node.SetActive(true);
        filterBookDD.Select(0);
        ListTests();
    }

    public void OnClick_Filter()
    {
        if (filterBookDD.options.Count == 0)
            return;
        var arg = filterBookDD.FilterPopupArg(LanguageManager.GetText("BarcodeExamMenu_SelectBookTitle"), OnChange_Filter);
        arg.showBg = true;
        arg.activeBg = false;
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, arg);
    }

    public void OnChange_Filter(List<FilterArg>? e)
    {
        // A null or empty choice leaves the current book and its rows as they are.
        if (e is not { Count: > 0 })
            return;
        filterBookDD.Select(e[0].selectedIndex);
        ListTests();
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.BarcodeExamsMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    /// <summary>
    /// Rebuilds the rows from the selected book; with no selected option or a null examList the
    /// list just ends up empty.
    /// </summary>
    private void ListTests()
    {
        _itemPool?.HideAllObjects();
        foreach (var test in (filterBookDD.CurrentOption as BarcodeMenuOptions)?.examList ?? [])
        {
            if (_itemPool?.GetObject()?.GetComponent<BarcodeExamListItem>() is { } row)
                row.ItemData = test;
        }
        // The movement is stopped first, so a scroll still running from the previous book cannot
        // carry the new list away from its top.
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Tells the teacher twice with the same text: a notification, and the note that stays in place
    /// of the tests.
    /// </summary>
    private void NothingFound()
    {
        MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(NOT_RESPONSE_ANY_DATA), true);
        filterBookDD.Node.SetActive(false);
        ShowEmpty(true);
    }

    private void ShowEmpty(bool empty)
    {
        emptyTxt.Value = empty ? LanguageManager.GetText(NOT_RESPONSE_ANY_DATA) : "";
        emptyTxt.Node.SetActive(empty);
    }

    /// <summary>
    /// The pool is null if the screen is destroyed without having been shown.
    /// </summary>
    protected override void OnDestroy() => _itemPool?.Dispose();
}
