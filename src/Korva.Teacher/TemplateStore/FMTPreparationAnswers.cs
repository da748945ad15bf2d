using Korva.Teacher.Services.Core;

namespace Korva.Teacher.TemplateStore;

/// <summary>The answer keys of a preparation exam read on FMT sheets.</summary>
public class FMTPreparationAnswers : ServiceResponse
{
    public FMTExam? Data;
}
