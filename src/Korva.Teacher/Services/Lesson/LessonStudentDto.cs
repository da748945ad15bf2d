namespace Korva.Teacher.Services.Lesson;

/// <summary>One student of a lesson's class; the untyped members are never filled.</summary>
public class LessonStudentDto
{
    public int Id;
    public int OgrenciId;
    public string OgrenciAdi = "";
    public string OgrenciSoyadi = "";
    public int SubeId;
    public string SubeAdi = "";
    public object? BaslangicTarihi;
    public object? BitisTarihi;
    public object? AtlatilanSubeId;
}
