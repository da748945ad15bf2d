using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Fmt;

/// <summary>One panel of an FMT sheet in grid cells: each position holds the cell characters along its option axis.</summary>
public sealed record FmtSheetPanel(string Name, Rect Cells, bool Vertical, string CellData)
{
    public bool IsExam => Name.Contains("EXAM", StringComparison.Ordinal);

    /// <summary>Positions read in order: rows of a horizontal panel, columns of a vertical one.</summary>
    public int Positions => Vertical ? Cells.Width : Cells.Height;

    public int Options => Vertical ? Cells.Height : Cells.Width;

    /// <summary>Grid (row, column) of option <paramref name="option"/> at position <paramref name="position"/>.</summary>
    public (int Row, int Col) Cell(int position, int option) =>
        Vertical ? (Cells.Y + option, Cells.X + position) : (Cells.Y + position, Cells.X + option);

    public char Character(int option) => option < CellData.Length ? CellData[option] : ' ';

    /// <summary>The option that carries <paramref name="ch"/>, or -1.</summary>
    public int OptionOf(char ch)
    {
        for (var o = 0; o < Options; o++)
            if (Character(o) == ch)
                return o;
        return -1;
    }
}

/// <summary>
/// The printable geometry of an FMT template: a grid of <see cref="Rows"/> × <see cref="Columns"/> cells inside
/// an outline of <see cref="Width"/> × <see cref="Height"/> units, timing marks along the left (D) or right (T) edge.
/// </summary>
public sealed record FmtSheetLayout(
    string Name, int Rows, int Columns, double Width, double Height, bool TimingOnRight,
    IReadOnlyList<int> CornerOrder, IReadOnlyList<FmtSheetPanel> Panels)
{
    public bool IsVertical => Rows > Columns;

    /// <summary>The printable geometry of a parsed template; <paramref name="name"/> is its file name (the optic type).</summary>
    public static FmtSheetLayout From(FmtDto template, string name) => new(
        name, template.Rows, template.Cols, template.Dimensions.X, template.Dimensions.Y, template.RefType == FmtRefType.T,
        [.. template.cornerOrder],
        [.. template.Panels.Select(p => new FmtSheetPanel(p.name, p.panelRect, !p.IsHorizontal, new string(p.cellData)))]);

    /// <summary>Reads and parses a template file.</summary>
    public static FmtSheetLayout Load(string path)
    {
        var template = FmtDto.FromText(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a usable FMT template.");
        return From(template, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Exam panels in the order their answers are read (ordinal name order).</summary>
    public IEnumerable<FmtSheetPanel> ExamPanels =>
        Panels.Where(p => p.IsExam).OrderBy(p => p.Name, StringComparer.Ordinal);

    public int QuestionCount => ExamPanels.Sum(p => p.Positions);

    public FmtSheetPanel? Panel(string nameContains) =>
        Panels.OrderBy(p => p.Name, StringComparer.Ordinal).FirstOrDefault(p => p.Name.Contains(nameContains, StringComparison.Ordinal));
}
