namespace Korva.Sheets.Pages;

/// <summary>
/// What a student writes on a sheet. <see cref="Answers"/> has one character per question: the option letter
/// to mark, or 'O' (or a space) for a question left empty.
/// </summary>
public sealed record SheetFill(string StudentNumber, string Booklet, string Answers, int Seed)
{
    public const char Empty = 'O';

    public static bool IsEmptyAnswer(char answer) => answer is Empty or ' ';

    /// <summary>The answers as a reader reports them: empty questions as 'O'.</summary>
    public string CanonicalAnswers => new(Answers.Select(a => IsEmptyAnswer(a) ? Empty : char.ToUpperInvariant(a)).ToArray());
}
