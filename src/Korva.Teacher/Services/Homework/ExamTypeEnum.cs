namespace Korva.Teacher.Services.Homework;

// Test types: the Tur of a homework.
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
