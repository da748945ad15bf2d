/*
 * Extends the service answer with homework rows; the list is null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

public class HomeworksDTO : ServiceResponse
{
    public List<HomeworkItemDto>? HomeWorks;
}
