/*
 * Carries the class record nested in TeacherLesson.lms_Subeler, which is nullable, so a lesson may
 * come without one.
 */
namespace Korva.Teacher.Services.Lesson;

/// <summary>A class (branch).</summary>
public class LmsSubeler
{
    public int Id;
    public int SinifId;
    public int ProgramId;
    public int OkulId;
    public int SeviyeId;
    public int KurumId;
    public string SubeAdi = "";
    public int YilId;
    /// <summary>
    /// Not nullable: a start date that was never set reads as 01.01.0001, not as null.
    /// </summary>
    public DateTime BaslamaTarihi;
    public bool Talep;
    public int TalepDurum;
    public int OgrenciSayisi;
    public int DersTanimSayisi;
    public bool Durum;
    public int Kontenjan;
    public string SinifAdi = "";
    public bool AktifSube;
    public int Yili;
    public bool RaporDisi;
    public int K12Seviye;
    public bool Secili;
    public bool Aktif;
    public bool Silindi;
}
