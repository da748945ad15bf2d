/*
 * Pairs one homework's detail with its report items; either can be null.
 */
namespace Korva.Teacher.Services;

public class HomeworkDetailServiceDTO : ServiceResponse
{
    public HomeworkDetailDto? Odev;
    public List<HomeworkReportItem>? Raporlar;
}
