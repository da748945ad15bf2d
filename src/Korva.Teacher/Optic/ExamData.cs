using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Optic;

/// <summary>A test with its answer key, as the service returns it; readers put the read answers into it.</summary>
public class ExamData : ServiceResponse
{
    public int Id;
    public string CevapAnahtari = "";
    public string Adi = "";
    public int SoruSayisi;
    public string QrKodu = "";
    public bool isStudentAnswer;
    public string studentAnswer = "";
    public int totalCorrect;
    public int totalWrong;
    public int totalEmpty;
    public int DenemeId;
    public int SecenekSayisi;
    public int KitapId;
    public int OptikTuru;
    public string OptikKodu = "";
    public bool isHomeWork;
    public bool YetenekSinavi;
    public int TurId;
    public int OdevSuresi;
    public string PdfUrl = "";

    public bool IsDone => isStudentAnswer;
}
