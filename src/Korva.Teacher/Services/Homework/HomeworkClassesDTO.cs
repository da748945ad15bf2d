/*
 * Describes one class a test can be given to, as listed in HomeClassesServiceDTO.OgretmenSubeleri.
 */
namespace Korva.Teacher.Services.Homework;

public class HomeworkClassesDTO
{
    public int Id;
    public int DersId;
    public int SeviyeId;
    public string SubeAdi = "";
    public string DersAdi = "";
    public string SinifAdi = "";
    public bool Secili;
    public int OgrenciSayisi;
}
