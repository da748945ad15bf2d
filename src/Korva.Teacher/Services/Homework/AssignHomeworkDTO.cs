namespace Korva.Teacher.Services.Homework;

/// <summary>What a screen fills to give a test as homework or as an exam; dates are written "dd.MM.yyyy HH:mm".</summary>
public class AssignHomeworkDTO
{
    public int OgretmenId;
    public string Baslik = "";
    public string Aciklama = "";
    public string BasTarih = "";
    public string BitTarih = "";
    public int? TestId;
    public int? SubeId;
    public int? SeviyeId;
    public bool BitinceGoster;
    public int Sure;
    public int? DersId;
    public int TurId;
    public int KitapId;

    // The class's name, only for naming it when its save fails; it is not sent.
    public string SubeAdi = "";
}
