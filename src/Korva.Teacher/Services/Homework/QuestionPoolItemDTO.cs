namespace Korva.Teacher.Services.Homework;

/// <summary>One test of the question pool; Tarih is filled from TarihString by the request.</summary>
public class QuestionPoolItemDTO
{
    public int Id;
    public int TestId;
    public string TestAdi = "";
    public int KitapId;
    public object? KitapAdi;
    public int DersId;
    public string DersAdi = "";
    public int SeviyeId;
    public string SeviyeAdi = "";
    public string Cevaplar = "";
    public string Aciklama = "";
    public string PdfUrl = "";
    public DateTime Tarih;
    public string TarihString = "";
    public string Log = "";
    public object? Zorluk;
    public bool Atanmis;
    public string SubeAdi = "";
    public int OgrenciSayisi;
}
