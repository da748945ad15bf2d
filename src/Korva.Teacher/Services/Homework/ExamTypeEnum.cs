namespace Korva.Teacher.Services.Homework;

/// <summary>Test types: the Tur of a homework.</summary>
public enum ExamTypeEnum
{
    OgrenciHazirTesti = 1,
    OgretmenHazirTesti = 2,
    OgretmenSoruBankasiTesti = 3,
    OgretmenKazanimTesti = 4,
    OgrenciKisiselTesti = 5,
    PdfTesti = 6,
    BarkodTesti = 7,
}
