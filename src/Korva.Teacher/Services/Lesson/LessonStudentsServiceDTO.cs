/*
 * Extends the service answer with a lesson's students; null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Lesson;

public class LessonStudentsServiceDTO : ServiceResponse
{
    public List<LessonStudentDto>? SubeDersOgrencileri;
}
