/*
 * Carries one document of a class's lesson, as listed in DocumentsDTO.SubeDersEtkinlikler.
 */
namespace Korva.Teacher.Services.Lesson;

/// <summary>One document; KayitTarihi is filled from KayitTarihiString by the request.</summary>
public class DocumentItemDTO
{
    public int Id;
    public string EtkinlikAdi = "";
    public int EtkinlikTuru;
    public string DosyaUzanti = "";
    public string DosyaUrl = "";
    public int EtkinlikKategoriId;
    public string Aciklama = "";
    public int SubeId;
    public string SubeAdi = "";
    /// <summary>
    /// Untyped, so the runtime type depends on whatever filled it; check it before casting.
    /// </summary>
    public object? SubeIdList;
    public object? SubeIdList2;
    public bool Aktif;
    public bool SureyeBagli;
    public int DersId;
    public int SinifId;
    public string SinifAdi = "";
    public int ProgramId;
    /// <summary>
    /// Reads 01.01.0001 until KayitTarihiString has been converted, so sorting or showing it
    /// earlier gives a wrong date.
    /// </summary>
    public DateTime KayitTarihi;
    public List<string>? SubeAdList;
    public object? IdList;
    public string KayitTarihiString = "";
}
