/*
 * Carries the homework items of a service response, null until set.
 */
namespace Korva.Teacher.Services;

public class HomeworksDTO : ServiceResponse
{
    public List<HomeworkItemDto>? HomeWorks;
}
