using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Content;

/// <summary>
/// The tests the teacher has prepared, newest first, filtered by grade level and lesson, each marked with
/// whether it is given as homework. A row offers giving it as homework or opening its printable document;
/// after a homework is saved the list is fetched again.
/// </summary>
public sealed class QuestionPoolMenu : MenuBase
{
    public const int PoolGrowth = 2;

    // Filled by the template.
    public AppDropDown classFilterDD = null!;
    public AppDropDown lessonFilterDD = null!;
    public Template itemTemplate = null!;
    public Node itemContainer = null!;
    public ScrollList? listScroll;
    public Button closeBtn = null!;

    private readonly List<QuestionPoolItemDTO> itemsDto = [];
    private readonly List<QuestionPoolItemDTO> _shown = [];
    private ObjectPool? _itemPool;

    /// <summary>The tests listed, in the order shown.</summary>
    public IReadOnlyList<QuestionPoolItemDTO> Shown => _shown;

    public IReadOnlyList<Node> Rows => _itemPool?.PooledObjects ?? [];

    protected override void OnCreate()
    {
        classFilterDD.Btn.OnClick.AddListener(OnClick_ClassFilterDD);
        lessonFilterDD.Btn.OnClick.AddListener(OnClick_LessonFilterDD);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        classFilterDD.Interactable = lessonFilterDD.Interactable = false;
        itemsDto.Clear();
        _shown.Clear();
        _itemPool ??= new ObjectPool(itemTemplate, itemContainer, PoolGrowth, PoolGrowth, willGrow: true);
        _itemPool.HideAllObjects();
        if (DispatchManager.Instance is not { } dispatcher)
            return;
        dispatcher.RemoveListener(this, WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL, OnHomeworkSaved);
        dispatcher.AddListener(this, WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL, OnHomeworkSaved);
        dispatcher.RemoveListener(this, WebServiceManager.GET_QUESTION_POOL, GetQuestionPoolResult);
        dispatcher.AddListener(this, WebServiceManager.GET_QUESTION_POOL, GetQuestionPoolResult);
    }

    public override void OnShowAfter(object? e) => AppServices.ServiceManager?.GetQuestionPool();

    public void GetQuestionPoolResult(ObserverParam e)
    {
        _itemPool?.HideAllObjects();
        _shown.Clear();
        if (e.Data is not QuestionPoolDTO { status: true } pool)
            return;
        classFilterDD.Interactable = lessonFilterDD.Interactable = true;
        itemsDto.Clear();
        itemsDto.AddRange(pool.SoruHavuzuTestList ?? []);
        // After each fetch the first level and lesson met in the list are chosen, not "all".
        var first = itemsDto.Count > 0 ? 1 : 0;
        DDOptionsCreator.CreateQuestionPoolClassOptions(classFilterDD, pool);
        classFilterDD.Select(first);
        DDOptionsCreator.CreateQuestionPoolLessonOptions(lessonFilterDD, pool);
        lessonFilterDD.Select(first);
        UpdateList();
    }

    public void OnClick_ClassFilterDD() =>
        FilterPopups.Open(classFilterDD, "QuestionPoolMenu_SelectClassFilterTitle", OnChange_ClassDD);

    public void OnChange_ClassDD(List<FilterArg>? filters) => Choose(classFilterDD, filters);

    public void OnClick_LessonFilterDD() =>
        FilterPopups.Open(lessonFilterDD, "QuestionPoolMenu_SelectLessonFilterTitle", OnChange_LessonDD);

    public void OnChange_LessonDD(List<FilterArg>? filters) => Choose(lessonFilterDD, filters);

    public void OnHomeworkSaved(ObserverParam e)
    {
        if (e.Data is ServiceResponse { status: true })
            AppServices.ServiceManager?.GetQuestionPool();
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.QuestionPoolMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    /// <summary>The tests of the chosen level and lesson, newest first; equal dates keep their order and a date that did not parse goes last.</summary>
    public void UpdateList()
    {
        IEnumerable<QuestionPoolItemDTO> tests = itemsDto;
        if (classFilterDD.value != 0 && classFilterDD.CurrentOption is { } level)
            tests = tests.Where(t => t.SeviyeId == level.id);
        if (lessonFilterDD.value != 0 && lessonFilterDD.CurrentOption is { } lesson)
            tests = tests.Where(t => t.DersId == lesson.id);
        _shown.Clear();
        _shown.AddRange(tests.OrderBy(t => t.Tarih == DateTime.MinValue).ThenByDescending(t => t.Tarih));
        _itemPool?.HideAllObjects();
        foreach (var test in _shown)
        {
            if (_itemPool?.GetObject()?.GetComponent<QuestionPoolListItem>() is { } row)
                row.ItemData = test;
        }
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    private void Choose(AppDropDown dd, List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        dd.Select(filter.selectedIndex);
        UpdateList();
    }
}
