namespace Korva.Teacher.Services.Homework;

/// <summary>Display names of the test types; fixed texts of the app, not localized.</summary>
public static class ExamTypeDto
{
    public static string GetExamTypeName(int val) => (ExamTypeEnum)val switch
    {
        ExamTypeEnum.OgrenciHazirTesti => "Öğrenci Hazır Test",
        ExamTypeEnum.OgretmenHazirTesti => "Kitap Testi",
        ExamTypeEnum.OgretmenSoruBankasiTesti => "Soru Havuzu Testi",
        ExamTypeEnum.OgretmenKazanimTesti => "Kişisel Test",
        ExamTypeEnum.OgrenciKisiselTesti => "Öğrenci Kişisel Test",
        ExamTypeEnum.PdfTesti => "PDF Testi",
        ExamTypeEnum.BarkodTesti => "Kitap Testi",
        _ => "",
    };
}
