using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

/// <summary>The server's list of FMT templates; also what the list cache holds.</summary>
public class FMTListServiceDto : ServiceResponse
{
    public string? UstKurumKodu;
    public int UstKurumID;
    public string? UstKurumAdi;
    public List<FMTServiceDto>? Optikler;
}
