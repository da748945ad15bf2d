/*
 * Loads the homework of the lesson's class for the chosen period and lists it, one row per
 * homework. SetData fills the period drop-down before it calls the base class, and Request only
 * forwards to the parameterless UpdateFilter, which sends the period's id and the class's id. The
 * answer arrives in GetHomeworkListResult, which refills itemsDto and the type options. A new
 * period asks the server again, while a new type only filters itemsDto and redraws the rows.
 */
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>The homework given to the lesson's class in a period, narrowed on the loaded list by test type.</summary>
public sealed class HomeworksTabContent : BaseLessonTabContent
{
    // Filled by the template.
    public AppDropDown timeDD = null!;
    public AppDropDown typeDD = null!;

    /// <summary>Every homework of the last good answer, in the server's order.</summary>
    public readonly List<HomeworkItemDto> itemsDto = [];

    protected override string EventKey => WebServiceManager.GET_HOMEWORK_LIST;

    protected override Action<ObserverParam> Handler => GetHomeworkListResult;

    public override void OnRegister()
    {
        timeDD.Btn.OnClick.AddListener(OnClick_TimeDD);
        typeDD.Btn.OnClick.AddListener(OnClick_TypeDD);
    }

    public override void SetData(TeacherLesson? lesson)
    {
        // The period has to be selected before the base class loads the list: without a current
        // option UpdateFilter sends no request.
        if (lesson != null)
        {
            DDOptionsCreator.CreateHomeworkTimeDDOptions(timeDD);
            timeDD.Select(1);
        }
        base.SetData(lesson);
    }

    protected override void Request(WebServiceManager service, TeacherLesson lesson) => UpdateFilter();

    /// <summary>Loads the class's homework of the chosen period again.</summary>
    public void UpdateFilter()
    {
        if (_lessonData is { } lesson && timeDD.CurrentOption is { } period)
            AppServices.ServiceManager?.GetHomeworkLessonList(period.id, lesson.SubeId);
    }

    public void GetHomeworkListResult(ObserverParam e)
    {
        // Old items and rows go before the answer is checked, so a failed answer leaves an empty
        // list and not the homework of the previous period.
        itemsDto.Clear();
        _itemPool?.HideAllObjects();
        if (e.Data is not HomeworksDTO { status: true } answer)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(HomeworksMenu.NOT_FOUND_ANY_HOMEWORKS), true);
            return;
        }
        var homeworks = answer.HomeWorks ?? [];
        // The type options come from this answer's homework, so an earlier type choice is dropped
        // and the first option selected.
        DDOptionsCreator.CreateHomeworkTypeOptions(typeDD, homeworks);
        typeDD.Select(0);
        itemsDto.AddRange(homeworks);
        UpdateFilter(itemsDto);
    }

    public void OnClick_TimeDD() => FilterPopups.Open(timeDD, "HomeworksMenu_SelectTimeFilterTitle", OnChange_TimeDD);

    public void OnChange_TimeDD(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        timeDD.Select(filter.selectedIndex);
        UpdateFilter();
    }

    public void OnClick_TypeDD() => FilterPopups.Open(typeDD, "HomeworksMenu_SelectTypeFilterTitle", OnChange_TypeDD);

    public void OnChange_TypeDD(List<FilterArg>? filters)
    {
        if (filters is not [var filter, ..])
            return;
        typeDD.Select(filter.selectedIndex);
        // Index 0 shows the whole list. Otherwise the option's id is compared with Tur: for
        // homework with Tur 1, 2, 1, the option with id 1 shows the first and third.
        UpdateFilter(typeDD.value == 0 || typeDD.CurrentOption is not { } type ? itemsDto : itemsDto.Where(h => h.Tur == type.id).ToList());
    }

    /// <summary>Shows exactly <paramref name="homeworks"/>, in order; the loaded list stays as it is.</summary>
    public void UpdateFilter(List<HomeworkItemDto> homeworks)
    {
        _itemPool?.HideAllObjects();
        foreach (var homework in homeworks)
        {
            if (NextRow<HomeworkListItem>() is { } row)
                row.ItemData = homework;
        }
        ScrollToTop();
    }
}
