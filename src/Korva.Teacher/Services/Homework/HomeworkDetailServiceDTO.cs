/*
 * Joins one homework with its students' results; both members are null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

public class HomeworkDetailServiceDTO : ServiceResponse
{
    public HomeworkDetailDto? Odev;
    public List<HomeworkReportItem>? Raporlar;
}
