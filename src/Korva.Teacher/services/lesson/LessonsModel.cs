/*
 * Carries a response's TeacherLesson entries; the list is null until set.
 */
namespace Korva.Teacher.Services;

public class LessonsModel : ServiceResponse
{
    public List<TeacherLesson>? OgretmenDersler;
}
