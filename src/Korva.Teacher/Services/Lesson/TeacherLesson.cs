namespace Korva.Teacher.Services.Lesson;

/// <summary>One lesson of one class. The four catalogue members describe the lesson in an external content catalogue; the app does not read them.</summary>
public class TeacherLesson
{
    public int Id;
    public int VideoSayisi;
    public int DokumanSayisi;
    public int SanalSinifSayisi;
    public int OgretmenId;
    public string OgretmenAdi = "";
    public int SeviyeId;
    public int SubeDersTanimId;
    public int DersTanimId;
    public int DersId;
    public string DersAdi = "";
    public string SinifAdi = "";
    public string DerslikAdi = "";
    public int SubeId;
    public int DersTipi;
    public string SubeAdi = "";
    public int YilId;
    public LmsSubeler? lms_Subeler;
    public string Resim = "";
    public int KatalogSeviyeId;
    public int KatalogDersId;
    public string KatalogSeviyeAdi = "";
    public string KatalogDersAdi = "";
    public bool Aktif;
    public bool Silindi;
}
