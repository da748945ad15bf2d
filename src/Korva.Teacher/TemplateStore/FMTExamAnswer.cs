namespace Korva.Teacher.TemplateStore;

/// <summary>One answer key of a preparation exam: one character per question.</summary>
public class FMTExamAnswer
{
    public int Id;
    public int KitapcikTuru;
    public string? TestKodu;
    public string? KitapcikSirasi;
    public string? CevapAnahtari;
}
