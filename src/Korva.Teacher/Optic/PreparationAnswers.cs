using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Optic;

// Answer key of a trial exam, looked up by its seance QR code.
public class PreparationAnswers : ServiceResponseOLD
{
    public PrepAnswer? Data;
}
