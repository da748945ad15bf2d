using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>The documents of the lesson's class and lesson, narrowed by category.</summary>
public sealed class DocumentsTabContent : BaseLessonTabContent
{
    // Filled by the template.
    public AppDropDown filterDocumentTypeDD = null!;

    /// <summary>The documents of the last good answer, in the server's order.</summary>
    public readonly List<DocumentItemDTO> itemsDto = [];

    protected override string EventKey => WebServiceManager.GET_DOCUMENTS;

    protected override Action<ObserverParam> Handler => GetDocumentsResult;

    public override void OnRegister() => filterDocumentTypeDD.Btn.OnClick.AddListener(OnClick_Filter);

    // The lesson's level goes into the request's grade parameter.
    protected override void Request(WebServiceManager service, TeacherLesson lesson) =>
        service.GetLessonDocuments(lesson.SubeId, lesson.DersId, lesson.SeviyeId);

    public void GetDocumentsResult(ObserverParam e)
    {
        itemsDto.Clear();
        _itemPool?.HideAllObjects();
        if (e.Data is not DocumentsDTO { status: true } answer)
            return;
        DDOptionsCreator.CreateDocumentTypeOptions(filterDocumentTypeDD, answer);
        filterDocumentTypeDD.Select(0);
        itemsDto.AddRange(answer.SubeDersEtkinlikler ?? []);
        UpdateFilter();
    }

    /// <summary>The documents of the chosen category (all at position 0), in order.</summary>
    public void UpdateFilter()
    {
        var category = filterDocumentTypeDD.value == 0 ? null : filterDocumentTypeDD.CurrentOption;
        _itemPool?.HideAllObjects();
        foreach (var document in itemsDto)
        {
            if (category != null && document.EtkinlikKategoriId != category.id)
                continue;
            if (NextRow<DocumentListItem>() is { } row)
                row.ItemData = document;
        }
        ScrollToTop();
    }

    public void OnClick_Filter() => FilterPopups.Open(filterDocumentTypeDD, "DocumentsMenu_DocumentTypeFilterTitle", OnChange_DocumentType);

    public void OnChange_DocumentType(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        filterDocumentTypeDD.Select(filter.selectedIndex);
        UpdateFilter();
    }
}
