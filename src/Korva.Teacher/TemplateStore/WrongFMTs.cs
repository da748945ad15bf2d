using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

// Printed codes whose optic type names the wrong template, with the template to use instead.
public class WrongFMTs : ServiceResponse
{
    public List<WrongFmtQr>? QrKodlari;
}
