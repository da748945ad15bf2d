using Korva.Teacher.Services;

namespace Korva.Teacher.Fmt;

// Printed codes whose optic type names the wrong template, with the template to use instead.
public class WrongFMTs : ServiceResponse
{
    public List<WrongFmtQr>? QrKodlari;
}
