using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

/// <summary>A test and the teacher's classes it can be given to.</summary>
public class HomeClassesServiceDTO : ServiceResponse
{
    public string CevapAnahtari = "";
    public string Adi = "";
    public int TurId;
    public int TestId;
    public List<HomeworkClassesDTO>? OgretmenSubeleri;
}
