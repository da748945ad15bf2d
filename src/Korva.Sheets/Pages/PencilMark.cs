namespace Korva.Sheets.Pages;

/// <summary>One bubble a student touched besides the answers: <paramref name="Position"/> is the question (from 0) or the number panel's column.</summary>
public sealed record PencilMark(SheetField Field, int Position, char Option);
