using Korva.Teacher.Optic;

namespace Korva.Teacher.Services;

// The class's students, answered when an exam is registered.
public class ClassStudents : ServiceResponse
{
    public List<Student>? students;
}
