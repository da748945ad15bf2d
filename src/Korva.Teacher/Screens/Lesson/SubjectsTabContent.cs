using System.Globalization;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>The lecture materials of one unit of the lesson at a time; the units are offered by name.</summary>
public sealed class SubjectsTabContent : BaseLessonTabContent
{
    // Unit names are Turkish: "Ç", "Ö", "Ü" sort after "C", "O", "U".
    private static readonly StringComparer UnitOrder = StringComparer.Create(CultureInfo.GetCultureInfo("tr-TR"), ignoreCase: false);

    // Filled by the template.
    public AppDropDown filterDD = null!;

    protected override string EventKey => WebServiceManager.GET_SUBJECT_LIST;

    protected override Action<ObserverParam> Handler => GetSubjectsListResult;

    public override void OnRegister() => filterDD.Btn.OnClick.AddListener(OnClick_FilterDD);

    protected override void Request(WebServiceManager service, TeacherLesson lesson) => service.GetSubjectList(lesson.DersId);

    public void GetSubjectsListResult(ObserverParam e)
    {
        _itemPool?.HideAllObjects();
        if (e.Data is not SubjectsDTO { status: true } subjects)
        {
            filterDD.Interactable = false;
            return;
        }
        // A stable sort: units of the same name keep the server's order.
        subjects.Units = (subjects.Units ?? []).OrderBy(unit => unit.unitName, UnitOrder).ToList();
        DDOptionsCreator.CreateUnitsOptions(filterDD, subjects);
        filterDD.Select(0);
        filterDD.Interactable = filterDD.options.Count > 0;
        UpdateList();
    }

    /// <summary>
    /// One row per material of the chosen unit, in order; materials without a video hide their rows. The
    /// loading indicator covers the refill.
    /// </summary>
    public void UpdateList()
    {
        MenuManager.ShowLoading(true);
        _itemPool?.HideAllObjects();
        foreach (var material in (filterDD.CurrentOption as UnitOption)?.materials ?? [])
        {
            if (NextRow<SubjectListItem>() is { } row)
                row.ItemData = material;
        }
        MenuManager.ShowLoading(false);
        ScrollToTop();
    }

    public void OnClick_FilterDD() => FilterPopups.Open(filterDD, "SubjectsSelectFilterTitle", OnChange_Filter);

    public void OnChange_Filter(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        filterDD.Select(filter.selectedIndex);
        UpdateList();
    }
}
