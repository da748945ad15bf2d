using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>One tab of the lesson screen.</summary>
public interface ILessonTabContent
{
    /// <summary>Shows the tab for <paramref name="lesson"/> and loads its list; without a lesson the tab hides and loads nothing.</summary>
    void SetData(TeacherLesson? lesson);

    void Hide();
}
