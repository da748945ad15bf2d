/*
 * Carries one homework in full, its dates held only as text, for HomeworkDetailServiceDTO.Odev.
 */
namespace Korva.Teacher.Services.Homework;

public class HomeworkDetailDto
{
    public int Id;
    public string Baslik = "";
    public string DersAdi = "";
    public string SubeAdi = "";
    public int TestId;
    public int KitapId;
    public int SubeId;
    public int DersId;
    public int SeviyeId;
    public string BasTarihiString = "";
    public string BitTarihiString = "";
    public string CevapAnahtari = "";
    public int ToplamOgrenci;
    public int BitirenOgrenci;
    /// <summary>
    /// An ExamTypeEnum number: 6 is PdfTesti, which ExamTypeDto.GetExamTypeName shows as "PDF
    /// Testi"; a number outside the enum gives an empty name.
    /// </summary>
    public int Tur;
    public bool Onay;
    public string TestPdfURL = "";
    public string StudentReportUrl = "";
    public bool Aktif;
    public bool Silindi;
}
