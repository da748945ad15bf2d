/*
 * Holds the Data of an FMTPreparationAnswers response; Oturumlar lists its answer keys and can be
 * null.
 */
namespace Korva.Teacher.TemplateStore;

public class FMTExam
{
    public string? SinavAdi;
    public string? OturumAdi;
    public string? OptikTuru;
    public bool HasBrans;
    public int BransId;
    public string? QrOturumKodu;
    public bool IsBilesik;
    public List<FMTExamAnswer>? Oturumlar;
}
