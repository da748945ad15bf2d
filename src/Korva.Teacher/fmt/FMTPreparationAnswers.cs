using Korva.Teacher.Services;

namespace Korva.Teacher.Fmt;

// The answer keys of a preparation exam read on FMT sheets.
public class FMTPreparationAnswers : ServiceResponse
{
    public FMTExam? Data;
}
