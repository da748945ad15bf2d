using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

/// <summary>Printed codes whose optic type names the wrong template, with the template to use instead.</summary>
public class WrongFMTs : ServiceResponse
{
    public List<WrongFmtQr>? QrKodlari;
}
