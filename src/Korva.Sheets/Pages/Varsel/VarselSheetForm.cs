namespace Korva.Sheets.Pages.Varsel;

/// <summary>
/// One of the four fixed marked forms: a read area of <see cref="Cols"/> × 12 square cells with corner markers in
/// three corners, form-type bars in column 0, a 4-digit student number at columns 2-5, answer panels and the
/// exam id as a row of binary marks in the last row.
/// </summary>
public sealed record VarselSheetForm(string Name, string Id, int Cols, int ExamIdColumns, IReadOnlyList<int> ExamPanelColumns, int Options)
{
    public const int Rows = 12;
    public const int StudentNumberX = 2;
    public const int StudentNumberDigits = 4;
    public const int PanelTop = 1;
    public const int QuestionsPerPanel = 10;
    public const int ExamIdRow = 11;
    public const int ExamIdBase = 100000;

    public static readonly VarselSheetForm Form17 = new("VarselForm17", "010000120", 17, 15, [7, 12], 4);
    public static readonly VarselSheetForm Form19 = new("VarselForm19", "100000111", 19, 17, [7, 13], 5);
    public static readonly VarselSheetForm Form27 = new("VarselForm27", "001000111", 27, 17, [7, 12, 17, 22], 4);
    public static readonly VarselSheetForm Form31 = new("VarselForm31", "110000111", 31, 17, [7, 13, 19, 25], 5);

    public static IReadOnlyList<VarselSheetForm> All { get; } = [Form17, Form19, Form27, Form31];

    public int QuestionCount => ExamPanelColumns.Count * QuestionsPerPanel;

    /// <summary>The largest exam id the binary row can carry.</summary>
    public int MaxExamId => ExamIdBase + (1 << ExamIdColumns) - 1;
}
