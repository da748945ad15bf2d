namespace Korva.Sheets.Pages;

/// <summary>
/// What a student writes on a sheet. <see cref="Answers"/> has one character per question: the option letter
/// to mark, or 'O' (or a space) for a question left empty.
/// </summary>
public sealed record SheetFill(string StudentNumber, string Booklet, string Answers, int Seed)
{
    public const char Empty = 'O';

    /// <summary>How the student holds the pencil.</summary>
    public MarkHabits Habits { get; init; } = MarkHabits.Kit;

    /// <summary>Bubbles marked and rubbed out again: not answers.</summary>
    public IReadOnlyList<PencilMark> Erasures { get; init; } = [];

    /// <summary>Second clear marks on answered questions.</summary>
    public IReadOnlyList<PencilMark> Doubles { get; init; } = [];

    public static bool IsEmptyAnswer(char answer) => answer is Empty or ' ';

    /// <summary>The answers as a reader reports them: empty questions as 'O'.</summary>
    public string CanonicalAnswers => new(Answers.Select(a => IsEmptyAnswer(a) ? Empty : char.ToUpperInvariant(a)).ToArray());
}
