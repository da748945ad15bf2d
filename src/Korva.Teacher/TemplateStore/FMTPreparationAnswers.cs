using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

// The answer keys of a preparation exam read on FMT sheets.
public class FMTPreparationAnswers : ServiceResponse
{
    public FMTExam? Data;
}
