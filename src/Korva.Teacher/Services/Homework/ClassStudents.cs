using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

/// <summary>The class's students, answered when an exam is registered.</summary>
public class ClassStudents : ServiceResponse
{
    public List<Student>? students;
}
