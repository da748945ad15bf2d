/*
 * Carries one row of the homework list in HomeworksDTO; several members are declared but stay at
 * their defaults.
 */
namespace Korva.Teacher.Services.Homework;

/// <summary>One homework; the date-time, optional and untyped members are never filled.</summary>
public class HomeworkItemDto
{
    public int Id;
    public string Baslik = "";
    public string DersAdi = "";
    public string SubeAdi = "";
    public int TestId;
    public int? KitapId;
    public int SubeId;
    public object? DersId;
    /// <summary>
    /// Stays at 01.01.0001, the DateTime default, so the start has to be read from BasTarihiString.
    /// </summary>
    public DateTime BasTarihi;
    public string BasTarihiString = "";
    public DateTime BitTarihi;
    public string BitTarihiString = "";
    public object? CevapAnahtari;
    public int ToplamOgrenci;
    public int BitirenOgrenci;
    public int Tur;
}
