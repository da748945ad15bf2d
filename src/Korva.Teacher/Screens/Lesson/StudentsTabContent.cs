using Korva.Framework.Dispatch;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>The students of the lesson's class, in the server's order.</summary>
public sealed class StudentsTabContent : BaseLessonTabContent
{
    protected override string EventKey => WebServiceManager.GET_LESSON_STUDENTS;

    protected override Action<ObserverParam> Handler => GetLessonStudentsResult;

    protected override void Request(WebServiceManager service, TeacherLesson lesson) => service.GetLessonStudents(lesson.SubeId);

    public void GetLessonStudentsResult(ObserverParam e)
    {
        // A second answer replaces the first instead of adding to it.
        _itemPool?.HideAllObjects();
        if (e.Data is not LessonStudentsServiceDTO { status: true } answer)
            return;
        foreach (var student in answer.SubeDersOgrencileri ?? [])
        {
            if (NextRow<LessonStudentListItem>() is { } row)
                row.StudentName = student.OgrenciAdi + " " + student.OgrenciSoyadi;
        }
    }
}
