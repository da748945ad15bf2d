using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Assign;

/// <summary>One class of the exam assignment: any lesson may be picked, and one that comes checked is the pick.</summary>
public sealed class AssignExamListItem : ClassLessonsItem
{
    protected override bool CanPick(IReadOnlyList<HomeworkClassesDTO> lessons) => true;

    // The selection is the lesson shown on, so a lesson that comes checked can be saved as it is.
    protected override HomeworkClassesDTO? FirstPick() => LessonOn();

    /// <summary>Turns this class's lesson off (another class's lesson was picked).</summary>
    public void ClearLesson()
    {
        lessonsToggleGroup.SetAllTogglesOff(notify: false);
        _selectedLesson = null;
    }
}
