/*
 * Carries the students of a lesson in a response, null until set.
 */
namespace Korva.Teacher.Services;

public class LessonStudentsServiceDTO : ServiceResponse
{
    public List<LessonStudentDto>? SubeDersOgrencileri;
}
