/*
 * Extends the service answer with the teacher's lessons; null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Lesson;

public class LessonsModel : ServiceResponse
{
    public List<TeacherLesson>? OgretmenDersler;
}
