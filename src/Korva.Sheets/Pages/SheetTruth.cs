using System.Text.Json.Serialization;

namespace Korva.Sheets.Pages;

/// <summary>
/// What a reader should find on a rendered sheet: one line of truth.jsonl. A correct read gives exactly the code, student
/// number, booklet and answers ('O' for a question left empty); <see cref="Erased"/> lists the rubbed-out bubbles that
/// are not answers ("Q12=C" a question, "N3=5" the number's third column), <see cref="Doubles"/> the questions marked
/// twice, whose answer is the option marked first in the row. A marked form carries no code; its truth names the exam
/// id its binary marks print.
/// </summary>
public sealed record SheetTruth(string File, string Code, string StudentNumber, string Booklet, string Answers)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ExamId { get; init; }

    public string? Profile { get; init; }
    public string? Erased { get; init; }
    public string? Doubles { get; init; }
}
