/*
 * Carries one student's row of HomeworkDetailServiceDTO.Raporlar; nothing here computes or checks
 * the figures against each other.
 */
namespace Korva.Teacher.Services.Homework;

/// <summary>One student's result of a homework.</summary>
public class HomeworkReportItem
{
    public int OgrenciId;
    public int OgrenciNo;
    public string OgrenciAdi = "";
    public string OgrenciSoyadi = "";
    public bool Girdi;
    public int Dogru;
    public int Yanlis;
    public int Bos;
    /// <summary>
    /// An integer, so a fractional net cannot be held.
    /// </summary>
    public int Net;
    public int Toplam;
    public int Oran;
}
