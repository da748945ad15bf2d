using System.Text.Json.Serialization;

namespace Korva.Sheets.Pages;

/// <summary>
/// What a reader should find on a rendered sheet: one line of truth.jsonl. A correct read gives exactly the code, student
/// number, booklet and answers ('O' for a question left empty); <see cref="Erased"/> lists the rubbed-out bubbles that
/// are not answers ("Q12=C" a question, "N3=5" the number's third column), <see cref="Doubles"/> the questions marked
/// twice, whose answer is the option marked first in the row. A marked form carries no code; its truth names the exam
/// id its binary marks print. A question whose marks are too unclear to call has the answer <see cref="Doubt"/> and an
/// entry in <see cref="Doubts"/> ("Q5=B/O": a right read gives B or leaves it empty; any other answer is wrong).
/// </summary>
public sealed record SheetTruth(string File, string Code, string StudentNumber, string Booklet, string Answers)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ExamId { get; init; }

    public string? Profile { get; init; }
    public string? Erased { get; init; }
    public string? Doubles { get; init; }
    public string? Doubts { get; init; }

    /// <summary>What the marks were made with, when the sheet's pen model says ("ballpoint", "felt pen", "pencil").</summary>
    public string? Pen { get; init; }

    public const char Doubt = '?';

    /// <summary>True when <paramref name="read"/> is a right read of question <paramref name="question"/> (from 0).</summary>
    public bool Accepts(int question, char read)
    {
        if (question < 0 || question >= Answers.Length)
            return false;
        if (Answers[question] != Doubt)
            return Answers[question] == read;
        var key = $"Q{question + 1}=";
        var entry = (Doubts ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(d => d.StartsWith(key, StringComparison.Ordinal));
        return entry is not null && entry[key.Length..].Split('/').Any(r => r.Length == 1 && r[0] == read);
    }

    /// <summary>True when <paramref name="answers"/> reads every question right.</summary>
    public bool AcceptsAnswers(string? answers) =>
        answers is not null && answers.Length == Answers.Length && Enumerable.Range(0, answers.Length).All(q => Accepts(q, answers[q]));
}
