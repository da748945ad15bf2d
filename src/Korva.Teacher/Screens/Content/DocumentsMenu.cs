/*
 * Runs a request-and-answer cycle over the dispatcher and filters each answer locally.
 * OnShowBefore resets the state and registers the listener, OnShowAfter sends the first request,
 * and GetDocumentsResult keeps the answer and rebuilds the filters. Choosing another category
 * sends a new request, while grade and class only pick from the answer held in _documentsData.
 * Class options depend on the chosen grade, so the order is grade, then class, then the list,
 * which UpdateList shows in pooled rows.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Content;

/// <summary>
/// The teacher's documents of one category, for one grade and one class, oldest first; a row opens the
/// document in the browser.
/// </summary>
public sealed class DocumentsMenu : MenuBase
{
    public const int InitialRows = 2;

    // Filled by the template.
    public AppDropDown filterDocumentTypeDD = null!;
    public AppDropDown filterClassDD = null!;
    public AppDropDown filterClassBranchDD = null!;
    public Template documentItemTemplate = null!;
    public Node listItemContainer = null!;
    public ScrollList? listScroll;
    public Button closeBtn = null!;

    private ObjectPool? _itemPool;
    /// <summary>
    /// Replaced by a new list on each change, not edited in place, so a list read earlier through
    /// ItemsData keeps its contents.
    /// </summary>
    private List<DocumentItemDTO> _itemsData = [];
    private DocumentsDTO? _documentsData;
    private int _documentsTypeValue;
    private int _classValue;
    private int _classBranchValue;

    /// <summary>The documents listed, in the order shown.</summary>
    public IReadOnlyList<DocumentItemDTO> ItemsData => _itemsData;

    public IReadOnlyList<Node> Rows => _itemPool?.PooledObjects ?? [];

    protected override void OnCreate()
    {
        filterDocumentTypeDD.Btn.OnClick.AddListener(OnClick_DocumentTypeFilter);
        filterClassDD.Btn.OnClick.AddListener(OnClick_ClassFilter);
        filterClassBranchDD.Btn.OnClick.AddListener(OnClick_ClassBranchFilter);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        _documentsTypeValue = _classValue = _classBranchValue = 0;
        _documentsData = null;
        _itemsData = [];
        // The categories come from the first answer of this open.
        filterDocumentTypeDD.ClearOptions();
        filterDocumentTypeDD.Select(0);
        SetFiltersInteractable(false);
        _itemPool ??= new ObjectPool(documentItemTemplate, listItemContainer, InitialRows, InitialRows, willGrow: true);
        _itemPool.HideAllObjects();
        if (DispatchManager.Instance is { } dispatcher)
        {
            // The menu can be opened repeatedly; removing the listener first keeps it from being
            // registered twice.
            dispatcher.RemoveListener(this, WebServiceManager.GET_DOCUMENTS, GetDocumentsResult);
            dispatcher.AddListener(this, WebServiceManager.GET_DOCUMENTS, GetDocumentsResult);
        }
    }

    /// <summary>
    /// Sent after OnShowBefore has added the listener, so the answer finds one. The value is 0 here
    /// because OnShowBefore has just reset it.
    /// </summary>
    public override void OnShowAfter(object? e) => AppServices.ServiceManager?.GetDocuments(_documentsTypeValue);

    public void GetDocumentsResult(ObserverParam e)
    {
        _documentsData = e.Data as DocumentsDTO;
        _itemPool?.HideAllObjects();
        _itemsData = [];
        if (_documentsData is not { status: true } documents)
        {
            SetFiltersInteractable(false);
            return;
        }
        filterDocumentTypeDD.Interactable = true;
        // Holds for the first answer after an opening, since OnShowBefore clears the options. Once
        // filled, the category list and the teacher's choice in it survive later answers.
        if (filterDocumentTypeDD.options.Count == 0)
        {
            DDOptionsCreator.CreateDocumentTypeOptions(filterDocumentTypeDD, documents);
            filterDocumentTypeDD.Select(_documentsTypeValue);
        }
        // A null list and an empty one both end here. The rows are already hidden, and the
        // category filter stays usable so that another category can be chosen.
        if (documents.SubeDersEtkinlikler is not { Count: > 0 })
        {
            // Nothing of this category: the grade and class of another category mean nothing here.
            filterClassDD.ClearOptions();
            filterClassDD.Select(0);
            filterClassBranchDD.ClearOptions();
            filterClassBranchDD.Select(0);
            filterClassDD.Interactable = filterClassBranchDD.Interactable = false;
            return;
        }
        DDOptionsCreator.CreateDocumentClassOptions(filterClassDD, documents);
        filterClassDD.Select(_classValue = 0);
        filterClassDD.Interactable = true;
        RebuildClassBranches();
        ListSelected();
    }

    public void OnClick_DocumentTypeFilter() => FilterPopups.Open(filterDocumentTypeDD, "DocumentsMenu_DocumentTypeFilterTitle", OnChange_DocumentType);

    public void OnChange_DocumentType(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        filterDocumentTypeDD.Select(_documentsTypeValue = filter.selectedIndex);
        // Select has to come first, because CurrentOption supplies the id of the new choice;
        // without an option the request carries 0.
        AppServices.ServiceManager?.GetDocuments(filterDocumentTypeDD.CurrentOption?.id ?? 0);
    }

    public void OnClick_ClassFilter() => FilterPopups.Open(filterClassDD, "Documents_ClassNameFilterTitle", OnChange_Class);

    public void OnChange_Class(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..] || _documentsData is null)
            return;
        filterClassDD.Select(_classValue = filter.selectedIndex);
        RebuildClassBranches();
        ListSelected();
    }

    public void OnClick_ClassBranchFilter() =>
        FilterPopups.Open(filterClassBranchDD, "DocumentsMenu_DocumentClassBranchFilterTitle", OnChange_ClassBranch);

    public void OnChange_ClassBranch(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..] || _documentsData is null)
            return;
        filterClassBranchDD.Select(_classBranchValue = filter.selectedIndex);
        ListSelected();
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.DocumentsMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    /// <summary>
    /// Shows <paramref name="documents"/> oldest first; equal dates keep their order and a date that did not
    /// parse goes last.
    /// </summary>
    public void UpdateList(IEnumerable<DocumentItemDTO> documents)
    {
        // False sorts before true, so the first key puts parsed dates ahead. Dates of 3 May,
        // MinValue and 1 May come out as 1 May, 3 May, MinValue; sorting by date alone would start
        // with MinValue.
        _itemsData = documents.OrderBy(d => d.KayitTarihi == DateTime.MinValue).ThenBy(d => d.KayitTarihi).ToList();
        // Without this, going from five documents to two would leave three old rows in view.
        _itemPool?.HideAllObjects();
        foreach (var document in _itemsData)
        {
            if (_itemPool?.GetObject()?.GetComponent<DocumentListItem>() is { } row)
                row.ItemData = document;
        }
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    private void RebuildClassBranches()
    {
        // Callers must have made sure that _documentsData is not null. With no grade selected, the
        // options are made for id 0.
        DDOptionsCreator.CreateDocumentClassBranchOptions(filterClassBranchDD, filterClassDD.CurrentOption?.id ?? 0, _documentsData!);
        filterClassBranchDD.Select(_classBranchValue = 0);
        filterClassBranchDD.Interactable = true;
    }

    private void ListSelected()
    {
        var grade = filterClassDD.CurrentOption?.id;
        var branch = filterClassBranchDD.CurrentOption?.id;
        // Starts from the whole last answer, not from _itemsData, so an earlier narrowing loses
        // nothing. With grade id 5 and class id 12 chosen, only documents with SinifId 5 and
        // SubeId 12 remain.
        UpdateList((_documentsData?.SubeDersEtkinlikler ?? []).Where(d => d.SinifId == grade && d.SubeId == branch));
    }

    private void SetFiltersInteractable(bool interactable) =>
        filterDocumentTypeDD.Interactable = filterClassDD.Interactable = filterClassBranchDD.Interactable = interactable;
}
