namespace Korva.Teacher.TemplateStore;

// One answer key of a preparation exam: one character per question.
public class FMTExamAnswer
{
    public int Id;
    public int KitapcikTuru;
    public string? TestKodu;
    public string? KitapcikSirasi;
    public string? CevapAnahtari;
}
