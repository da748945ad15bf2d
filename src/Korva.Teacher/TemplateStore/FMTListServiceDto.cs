using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

// The server's list of FMT templates; also what the list cache holds.
public class FMTListServiceDto : ServiceResponse
{
    public string? UstKurumKodu;
    public int UstKurumID;
    public string? UstKurumAdi;
    public List<FMTServiceDto>? Optikler;
}
