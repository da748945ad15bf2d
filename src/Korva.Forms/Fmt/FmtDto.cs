using System.Collections.Frozen;
using System.Text.RegularExpressions;
using Korva.Forms.Qr;
using OpenCvSharp;

namespace Korva.Forms.Fmt;

/// <summary>
/// A parsed FMT template: the sheet as a grid of cells with named panels on it, plus what one
/// reading of one sheet put there (marks, answer key, answers). One object serves one sheet.
/// </summary>
public sealed partial class FmtDto
{
    // Channels of cells.
    public const int CellMarked = 0;
    public const int CellCentreX = 1;
    public const int CellCentreY = 2;
    public const int CellChannels = 3;

    /// <summary>Largest row or column count accepted; anything bigger is not a sheet.</summary>
    public const int MaxGridSize = 1000;

    /// <summary>
    /// Grid and panel cells a template may ask for per character of its text. Real sheets need under 7;
    /// the limit keeps the memory of a template in proportion to its file, whatever its numbers say.
    /// </summary>
    public const int MaxCellsPerCharacter = 64;

    /// <summary>Longest side of the sheet over its shortest; a flatter sheet would be scaled to an absurd size.</summary>
    public const float MaxAspect = 8;

    /// <summary>What a question with no mark reads as.</summary>
    public const char EmptyAnswer = 'O';

    /// <summary>Cell character to cell code. Q, W and X have none.</summary>
    public static readonly FrozenDictionary<char, int> CELLDATARAW = BuildCellTable();

    public string? SinavAdi;
    public List<RotatedRect> rowDotPoints = [];
    public int radius;
    public double unitSize;
    public Point2d refPointOffset;
    public List<int> cornerOrder = [];
    public List<string> raw;
    public double leftRectWidth;
    public double dotRectHeight;
    public string studentAnswers = "";

    /// <summary>Per grid cell (row, column): marked flag and the centre of its sampling rectangle.</summary>
    public double[,,] cells = new double[0, 0, CellChannels];

    public List<int> questionAnswersVal = [];
    public List<FMTSeance>? seances;
    public string answerKeys = "";
    public bool isMissingMarks;
    public List<FmtPanel> selectedExamPanels = [];

    private Point3f _dimensions;
    private int _columns;
    private int _rows;
    private List<FmtPanel>? panels = [];

    public FmtDto(List<string> raw)
    {
        this.raw = raw;
    }

    public Point3f Dimensions => _dimensions;

    /// <summary>Why the last <see cref="Parse"/> refused the template; empty after a success.</summary>
    public string ParseError { get; private set; } = "";

    public int Cols => _columns;

    public int Rows => _rows;

    public bool IsVertical { get; private set; }

    public FmtRefType RefType { get; private set; } = FmtRefType.D;

    public List<FmtPanel> Panels
    {
        get => panels ??= [];
        set => panels = value;
    }

    /// <summary>Options per question of the first exam panel; 4 without exam panels.</summary>
    public int OptionsCount => Panels.FirstOrDefault(p => p.IsExam)?.OptionCount ?? 4;

    /// <summary>
    /// The raw lines of a template text: split at LF, CR or CR LF, duplicates (after the first) and
    /// empty lines dropped.
    /// </summary>
    public static List<string> SplitRaw(string text)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = new List<string>();
        foreach (var line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
        {
            if (line.Length > 0 && seen.Add(line))
                lines.Add(line);
        }
        return lines;
    }

    /// <summary>A parsed template from a file's text, or none when the text is empty or not a usable template.</summary>
    public static FmtDto? FromText(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var dto = new FmtDto(SplitRaw(text));
        return dto.Parse() ? dto : null;
    }

    /// <summary>The cell code of a character; 0 for one the table lacks.</summary>
    public static int CodeOf(char character) => CELLDATARAW.GetValueOrDefault(character);

    /// <summary>The cell code with the digit rule: a digit right after a "9" counts from 110.</summary>
    public static int CodeOf(char character, char previous) =>
        previous == '9' && char.IsAsciiDigit(character) ? character - '0' + 110 : CodeOf(character);

    /// <summary>
    /// Reads the header and the panel and seance lines. False when the template is unusable: no header
    /// as the first line, a header without its two tags, a grid of no or absurd size, or a panel line
    /// that is malformed or does not fit the grid.
    /// </summary>
    public bool Parse()
    {
        Panels = [];
        seances = null;
        ParseError = "";
        if (raw.Count == 0 || !raw[0].Contains("/DIMENSIONS", StringComparison.Ordinal))
            return Refuse("the first line is not a header with /DIMENSIONS/");
        if (!ParseHeader(raw[0]))
            return false;
        // Cells cost memory; a few characters must not ask for millions of them.
        var budget = MaxCellsPerCharacter * raw.Sum(line => (long)line.Length + 1);
        var gridCells = (long)_rows * _columns;
        if (gridCells > budget)
            return Refuse($"a grid of {_rows} x {_columns} cells is far larger than the file describes");
        budget -= gridCells;
        cells = new double[_rows, _columns, CellChannels];

        for (var i = 1; i < raw.Count; i++)
        {
            var line = raw[i];
            if (line.Length == 0)
                continue;
            if (line[0] == '/')
            {
                if (line.Contains("SEANCE", StringComparison.Ordinal) && ParseSeance(line) is { } seance)
                    (seances ??= []).Add(seance);
                continue;
            }
            var panel = FmtPanel.TryCreate(line, RefType, (_columns + 2, _rows), _dimensions, budget);
            if (panel is null)
                return Refuse($"panel line {i + 1} is malformed, off the grid or too large: {Shorten(line)}");
            budget -= (long)panel.panelRect.Width * panel.panelRect.Height;
            Panels.Add(panel);
        }
        SortPanelsByName();
        return true;
    }

    private bool Refuse(string why)
    {
        ParseError = why;
        Panels = [];
        cells = new double[0, 0, CellChannels];
        return false;
    }

    private static string Shorten(string line) => line.Length <= 80 ? line : line[..80] + "...";

    /// <summary>The first panel whose name contains <paramref name="panelName"/>, or none.</summary>
    public FmtPanel? GetPanel(string panelName) =>
        Panels.FirstOrDefault(p => p.name.Contains(panelName, StringComparison.Ordinal));

    /// <summary>Stable sort by name in ordinal order, so EXAM1, EXAM10, EXAM2 and "_" sorts by its code.</summary>
    public void SortPanelsByName() => Panels = [.. Panels.OrderBy(p => p.name, StringComparer.Ordinal)];

    /// <summary>
    /// Deals the answer key over the exam panels in name order, each taking as many characters as it
    /// has questions. Characters outside the cell table are dropped (the panel gets one value fewer).
    /// Adds to the panels' key values, so it is called once per template object.
    /// </summary>
    public void SetQuestionAnswer(string? cevapAnahtari)
    {
        answerKeys = "";
        SortPanelsByName();
        questionAnswersVal = [];
        var key = cevapAnahtari ?? "";
        var next = 0;
        foreach (var panel in Panels.Where(p => p.IsExam))
        {
            if (next >= key.Length)
                break;
            var taken = key.Substring(next, Math.Min(panel.questionLength, key.Length - next));
            next += taken.Length;
            panel.correctAnswerSheet = "";
            foreach (var character in taken)
            {
                if (!CELLDATARAW.TryGetValue(character, out var code))
                    continue;
                panel.correctAnswerSheet += character;
                answerKeys += character;
                questionAnswersVal.Add(code);
                panel.questionAnswersVal.Add(code);
            }
        }
    }

    /// <summary>Copies the marks into every panel and computes the text of every field panel.</summary>
    public void SetMarkedCells()
    {
        foreach (var panel in Panels)
        {
            panel.SetMarkedCells(cells);
            if (!panel.IsExam)
                panel.GetPanelResult();
        }
    }

    /// <summary>Reads the exam panels in panel order and joins their answers.</summary>
    public void SetExamPanelResults()
    {
        selectedExamPanels = [.. Panels.Where(p => p.panelName.Contains("EXAM", StringComparison.Ordinal))];
        var answers = new System.Text.StringBuilder();
        foreach (var panel in selectedExamPanels)
        {
            panel.ReadExamPanel(true);
            answers.Append(panel.studentAnswers);
        }
        studentAnswers = answers.ToString();
    }

    /// <summary>Marks a grid cell as found by the reader, with the centre of its sampling rectangle.</summary>
    public void MarkCell(int row, int col, double centreX, double centreY)
    {
        cells[row, col, CellMarked] = 1.0;
        cells[row, col, CellCentreX] = centreX;
        cells[row, col, CellCentreY] = centreY;
    }

    /// <summary>Tags of a line: text between two '/', left to right, shortest first.</summary>
    internal static List<string> Tags(string line) => [.. TagPattern().Matches(line).Select(m => m.Groups[1].Value)];

    internal static string? FirstTag(string line) => TagPattern().Match(line) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex("/(.+?)/", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    private bool ParseHeader(string line)
    {
        var tags = Tags(line);
        if (tags.Count < 2)
            return Refuse("the header lacks its dimension and corner tags");
        var dimensionParts = tags[0].Split('=');
        var cornerParts = tags[1].Split('=');
        if (dimensionParts.Length < 2 || cornerParts.Length < 2 || cornerParts[1].Length < 4)
            return Refuse("the header's dimensions or corner order are missing");
        var sizes = dimensionParts[1].Split(',');
        if (sizes.Length < 3)
            return Refuse("the header gives fewer than three dimensions");
        _dimensions = new Point3f(Int(sizes[0]), Int(sizes[1]), Int(sizes[2]));
        _columns = Int(sizes[0]);
        var corners = cornerParts[1][..4];
        // The four corners in some order: a letter or a repeated corner would cut the sheet from wrong points.
        if (corners.Any(c => c is < '0' or > '3') || corners.Distinct().Count() != 4)
            return Refuse($"the corner order {corners} is not the corners 0 to 3 in some order");
        cornerOrder = [.. corners.Select(c => c - '0')];

        var fields = line.Split('=');
        _rows = Int(fields[0]);
        IsVertical = _rows > _columns;
        if (fields.Length > 3)
            RefType = fields[3] switch { "D" => FmtRefType.D, "T" => FmtRefType.T, _ => RefType };
        if (_rows is <= 0 or > MaxGridSize || _columns is <= 0 or > MaxGridSize)
            return Refuse($"a grid of {_rows} x {_columns} cells is no sheet");
        // The sheet's width and height give the size a cut sheet is scaled to and the size of a cell.
        float width = _dimensions.X, height = _dimensions.Y;
        if (width <= 0 || height <= 0 || width > MaxAspect * height || height > MaxAspect * width)
            return Refuse($"a sheet of {width} x {height} units cannot be scaled");
        return true;
    }

    private static FMTSeance? ParseSeance(string line)
    {
        if (FirstTag(line) is not { } tag || tag.Split('=') is not [_, var list, ..])
            return null;
        var items = list.Split(',');
        var id = Int(items[0]);
        return new FMTSeance
        {
            id = id,
            code = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            examPanels = [.. items.Skip(1).Where(s => s.Length > 0).Select(s => "EXAM" + s)],
        };
    }

    private static int Int(string text) => QrUtils.GetInt(text) ?? 0;

    private static FrozenDictionary<char, int> BuildCellTable()
    {
        var table = new Dictionary<char, int>();
        void Add(string characters, int first)
        {
            for (var i = 0; i < characters.Length; i++)
                table[characters[i]] = first + i;
        }
        Add("ABCDEFGHIJKLMNOP", 1);
        Add("RSTUV", 17);
        Add("YZ", 22);
        Add("ÇĞİÖŞÜ", 24);
        Add(" ", 30);
        Add("0123456789", 100);
        return table.ToFrozenDictionary();
    }
}
