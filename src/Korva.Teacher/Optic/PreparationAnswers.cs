using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Optic;

/// <summary>Answer key of a trial exam, looked up by its seance QR code.</summary>
public class PreparationAnswers : ServiceResponseOLD
{
    public PrepAnswer? Data;
}
