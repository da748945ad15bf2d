namespace Korva.DemoService.Exams;

/// <summary>Counts of one graded answers string, or why it could not be graded.</summary>
internal sealed record GradeResult(string? Error, int Correct, int Wrong, int Blank, double Net)
{
    public bool IsValid => Error is null;

    public int Total => Correct + Wrong + Blank;

    /// <summary>Share of correct answers in percent, rounded down.</summary>
    public int Rate => Total == 0 ? 0 : Correct * 100 / Total;

    public static GradeResult Invalid(string error) => new(error, 0, 0, 0, 0);
}
