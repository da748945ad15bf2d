namespace Korva.Sheets.Pages;

/// <summary>What a reader should find on a rendered sheet: one line of truth.jsonl.</summary>
public sealed record SheetTruth(string File, string Code, string StudentNumber, string Booklet, string Answers);
