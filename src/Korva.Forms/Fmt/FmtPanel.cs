using Korva.Forms.Qr;
using OpenCvSharp;

namespace Korva.Forms.Fmt;

/// <summary>
/// One rectangular panel of a template: its cells on the grid, the character of each cell, and what
/// was read there. A position is one row of a horizontal panel (options across) or one column of a
/// vertical panel (options down).
/// </summary>
public sealed class FmtPanel
{
    // Channels of panelMat.
    public const int GridRow = 0;
    public const int GridCol = 1;
    public const int CellCode = 2;
    public const int Marked = 3;
    public const int Spare = 4;
    public const int CentreX = 5;
    public const int CentreY = 6;
    public const int Channels = 7;

    private const int FieldCount = 7;

    public string name = "";
    public string panelName = "";
    public char[] cellData = [];
    public FmtPanelRefType panelRefType;
    public PanelDirectionType directionType;
    public Rect panelRect;

    /// <summary>Per cell (panel row, panel column): the channels above.</summary>
    public double[,,] panelMat = new double[0, 0, Channels];

    /// <summary>Per position, the centres of the cells marked there.</summary>
    public Dictionary<int, List<Point2d>> markedCells = [];

    public string panelResult = "";
    public List<int> questionAnswersVal = [];
    public string studentAnswers = "";
    public string correctAnswerSheet = "";
    public List<ExamResultParam> examResults = [];
    public bool isMissingMarks;
    public int questionLength;

    private FmtPanel()
    {
    }

    public string CorrectAnswerSheet => correctAnswerSheet;

    public bool IsExam => name.Contains("EXAM", StringComparison.Ordinal);

    public bool IsHorizontal => directionType == PanelDirectionType.Y;

    /// <summary>Rows of a horizontal panel, columns of a vertical one.</summary>
    public int PositionCount => IsHorizontal ? panelRect.Height : panelRect.Width;

    /// <summary>Cells along one position: columns of a horizontal panel, rows of a vertical one.</summary>
    public int OptionCount => IsHorizontal ? panelRect.Width : panelRect.Height;

    /// <summary>
    /// Builds a panel from its line, or none when the line lacks a field or a name, when the panel
    /// does not lie on the grid, or when it has fewer cell characters than options.
    /// </summary>
    /// <param name="colsAndRows">The grid's column count + 2 (the file's column numbering) and row count.</param>
    /// <param name="maxCells">The most cells the panel may have; a larger one is refused before it costs memory.</param>
    public static FmtPanel? TryCreate(string line, FmtRefType refType, (int cols, int rows) colsAndRows, Point3f dimensions,
        long maxCells = long.MaxValue)
    {
        var fields = line.Split('=');
        var tag = FmtDto.FirstTag(line);
        if (fields.Length < FieldCount || tag is null)
            return null;

        var panel = new FmtPanel
        {
            name = tag,
            panelName = PanelNameOf(tag),
            panelRefType = fields[4] == "K" ? FmtPanelRefType.K : FmtPanelRefType.H,
            directionType = fields[5] == "D" ? PanelDirectionType.D : PanelDirectionType.Y,
            cellData = fields[6].ToCharArray(),
        };
        if (refType == FmtRefType.T && panel.panelRefType == FmtPanelRefType.H)
            Array.Reverse(panel.cellData);

        // Long arithmetic throughout: the fields are arbitrary integers from a downloaded file, and two of
        // them may differ by more than an int holds.
        long rowA = Int(fields[0]), rowB = Int(fields[1]), colA = Int(fields[2]), colB = Int(fields[3]);
        var (fileCols, rows) = colsAndRows;
        var x = refType == FmtRefType.T ? fileCols - Math.Max(colA, colB) - 1 : Math.Min(colA, colB) - 2;
        var y = refType == FmtRefType.T ? rows - Math.Max(rowA, rowB) : Math.Min(rowA, rowB) - 1;
        var width = Math.Abs(colA - colB) + 1;
        var height = Math.Abs(rowA - rowB) + 1;
        if (x < 0 || y < 0 || x + width > fileCols - 2 || y + height > rows || width * height > maxCells)
            return null;
        panel.panelRect = new Rect((int)x, (int)y, (int)width, (int)height);
        if (panel.cellData.Length < panel.OptionCount)
            return null;
        if (panel.IsExam)
            panel.questionLength = panel.PositionCount;
        panel.FillPanelMat();
        return panel;
    }

    /// <summary>The printed character of a cell, by panel row and column.</summary>
    public char CharAt(int row, int col) => cellData[IsHorizontal ? col : row];

    /// <summary>Panel (row, column) of option <paramref name="option"/> at position <paramref name="position"/>.</summary>
    public (int row, int col) CellOf(int position, int option) => IsHorizontal ? (position, option) : (option, position);

    /// <summary>Copies the marks of the template's cell grid into this panel.</summary>
    public void SetMarkedCells(double[,,] cells)
    {
        for (var r = 0; r < panelRect.Height; r++)
        {
            for (var c = 0; c < panelRect.Width; c++)
            {
                int gy = panelRect.Y + r, gx = panelRect.X + c;
                if (gy >= cells.GetLength(0) || gx >= cells.GetLength(1) || cells[gy, gx, FmtDto.CellMarked] != 1.0)
                    continue;
                panelMat[r, c, Marked] = 1.0;
                panelMat[r, c, CentreX] = cells[gy, gx, FmtDto.CellCentreX];
                panelMat[r, c, CentreY] = cells[gy, gx, FmtDto.CellCentreY];
            }
        }
    }

    /// <summary>
    /// The text of a field panel: one character per position, a space where nothing is marked,
    /// trimmed; empty (and flagged) when a position holds two marks or nothing was marked at all.
    /// </summary>
    public string GetPanelResult()
    {
        isMissingMarks = false;
        panelResult = "";
        markedCells = [];
        var text = new System.Text.StringBuilder();
        for (var position = 0; position < PositionCount; position++)
        {
            var marks = 0;
            for (var option = 0; option < OptionCount; option++)
            {
                var (r, c) = CellOf(position, option);
                if (panelMat[r, c, Marked] != 1.0)
                    continue;
                marks++;
                text.Append(CharAt(r, c));
                if (!markedCells.TryGetValue(position, out var centres))
                    markedCells[position] = centres = [];
                centres.Add(new Point2d(panelMat[r, c, CentreX], panelMat[r, c, CentreY]));
            }
            if (marks > 1)
            {
                isMissingMarks = true;
                return "";
            }
            if (marks == 0 && !IsExam)
                text.Append(' ');
        }

        var result = text.ToString().Trim(' ');
        if (result.Length > 0 && !IsExam && name.Contains("_L_", StringComparison.Ordinal))
        {
            var reversed = result.ToCharArray();
            Array.Reverse(reversed);
            result = new string(reversed);
        }
        panelResult = result;
        isMissingMarks = result.Length == 0;
        return result;
    }

    /// <summary>
    /// Reads one question per key value: none marked reads "O", one mark its character, several the
    /// first marked character that is not the key's. <paramref name="compareAnswers"/> is not consulted.
    /// </summary>
    public List<ExamResultParam> ReadExamPanel(bool compareAnswers)
    {
        isMissingMarks = false;
        studentAnswers = "";
        examResults = [];
        var answers = new System.Text.StringBuilder();
        var questions = Math.Min(questionAnswersVal.Count, PositionCount);
        for (var q = 0; q < questions; q++)
        {
            var result = new ExamResultParam { correctVal = questionAnswersVal[q] };
            char? answer = null;
            char? firstMarked = null;
            var marks = 0;
            for (var option = 0; option < OptionCount; option++)
            {
                var (r, c) = CellOf(q, option);
                if (panelMat[r, c, Marked] != 1.0)
                    continue;
                marks++;
                result.isEmpty = false;
                result.studentVals.Add((int)panelMat[r, c, CellCode]);
                result.markedList.Add(new Point2d(panelMat[r, c, CentreX], panelMat[r, c, CentreY]));
                var character = CharAt(r, c);
                firstMarked ??= character;
                if (answer is null && FmtDto.CodeOf(character) != result.correctVal)
                    answer = character;
            }
            switch (marks)
            {
                case 0:
                    answers.Append('O');
                    break;
                case 1:
                    result.isCorrect = answer is null;
                    answers.Append(firstMarked!.Value);
                    break;
                default:
                    answers.Append(answer ?? firstMarked!.Value);
                    break;
            }
            examResults.Add(result);
        }
        studentAnswers = answers.ToString();
        return examResults;
    }

    private static int Int(string field) => QrUtils.GetInt(field) ?? 0;

    // The part before the first "_L_", empty pieces skipped (so "_L_X" gives "X").
    private static string PanelNameOf(string tag) =>
        tag.Split("_L_", StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";

    private void FillPanelMat()
    {
        panelMat = new double[panelRect.Height, panelRect.Width, Channels];
        for (var position = 0; position < PositionCount; position++)
        {
            var previous = '\0';
            for (var option = 0; option < OptionCount; option++)
            {
                var (r, c) = CellOf(position, option);
                var character = cellData[option];
                panelMat[r, c, GridRow] = panelRect.Y + r;
                panelMat[r, c, GridCol] = panelRect.X + c;
                panelMat[r, c, CellCode] = FmtDto.CodeOf(character, previous);
                previous = character;
            }
        }
    }
}
