namespace Korva.Teacher.TemplateStore;

/// <summary>One published template: its optic type code names the file.</summary>
public class FMTServiceDto
{
    public string? Adi;
    public string? Kodu;
    public string? DosyaYolu;
    public string? GuncellemeTarihi;
    public bool isFMT;
}
