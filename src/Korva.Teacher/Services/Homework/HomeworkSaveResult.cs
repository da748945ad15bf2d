using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

/// <summary>
/// Outcome of giving a test as homework to several classes, one request per class.
/// status is true when at least one class got the homework; failures names every class that did not.
/// </summary>
public class HomeworkSaveResult : ServiceResponse
{
    public List<ServiceResponse> answers = [];
    public List<AssignHomeworkDTO> failures = [];
}
