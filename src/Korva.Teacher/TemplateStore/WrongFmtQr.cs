namespace Korva.Teacher.TemplateStore;

public class WrongFmtQr
{
    // The optic type code whose template is to be used for this code.
    public string? HataliOptikKodu;
    public string? QrKodu;
    public int TestId;
}
