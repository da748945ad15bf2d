using System.Text.Json.Serialization;

namespace Korva.Sheets.Pages;

/// <summary>
/// What a reader should find on a rendered sheet: one line of truth.jsonl. A marked form carries no code; its
/// truth names the exam id its binary marks print.
/// </summary>
public sealed record SheetTruth(string File, string Code, string StudentNumber, string Booklet, string Answers)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ExamId { get; init; }
}
