using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// The image steps of a marked form, shared by the reader and the code reader: the sheet's outline, the cut in
/// landscape, the three corner markers and the blank corner that says which way up, the form-type boxes, the read
/// area scaled to its grid, and the exam id, student number and answer cells. Not thread-safe; one per reader.
/// </summary>
public sealed class VarselSheetReader : IDisposable
{
    public const int ExamIdBase = 100000;
    public const int CutWidth = 640;

    private const int BlockSize = 75;
    private const double MarkerC = 30;
    private const double TypeC = 25;
    private const double CellC = 34;
    private const int MaxOutlines = 3;
    private const double SameOutlinePx = 6;
    private const double BitFilled = 0.45;
    private const double MarkFilled = 0.35;

    // A bit cell between these shares is neither printed nor blank: a wrong bit would name another test.
    private const double BitDoubtFrom = 0.2;
    private const double BitDoubtBelow = BitFilled;

    private static readonly Scalar BitRing = new(255, 0, 255, 255);
    private static readonly Scalar NumberRing = new(0, 255, 255, 255);

    private readonly List<VarselFormModel> _forms = VarselFormModel.CreateAll();
    private readonly SheetLocator _locator = new(ReaderSettings.Default);
    private readonly SheetCutter _cutter = new();
    private readonly Mat _grey = new();

    public IReadOnlyList<VarselFormModel> Forms => _forms;

    /// <summary>Why the last frame gave nothing; empty when it gave a read.</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>
    /// Reads one frame (RGBA, top row first). None when it shows no upright known form or a doubtful exam id.
    /// With <paramref name="judge"/>, marks that are neither clearly filled nor clearly empty make the read doubtful.
    /// </summary>
    public VarselFrameRead? Read(Mat frame, MarkJudge? judge = null)
    {
        Cv2.CvtColor(frame, _grey, frame.Channels() == 4 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);
        var failure = "sheet";
        var tried = new List<Point2f[]>();
        // The printed outline is one of the frame's larger four-cornered outlines (the paper's edge on a dark desk
        // is larger still); without a code, the blank corner alone says which way up, so both landscape turns are tried.
        foreach (var (_, corners, _) in _locator.Outlines(_grey).OrderByDescending(o => o.Area))
        {
            if (tried.Count == MaxOutlines)
                break;
            var ring = Clockwise(corners);
            if (tried.Any(t => SameOutline(t, ring)))
                continue;
            tried.Add(ring);
            foreach (var order in LandscapeTurns(ring, out var ratio))
            {
                using var sheet = new Mat();
                _cutter.Cut(frame, new LocatedSheet(order, 0), new Size(CutWidth, (int)(ratio * CutWidth)), sheet);
                if (!FindRois(sheet, out var readArea))
                {
                    failure = failure == "sheet" ? "markers" : failure;
                    continue;
                }
                var type = FindOpticType(sheet, readArea);
                var form = _forms.FirstOrDefault(f => type.Length >= 4 && f.Id[..4] == type[..4]);
                if (form is null)
                {
                    failure = "form type " + type;
                    continue;
                }
                var area = new Mat();
                using (var view = new Mat(sheet, readArea))
                    Cv2.Resize(view, area, new Size(CutWidth, (int)(12.0 / form.cols * CutWidth)));
                var unit = new Size2d(area.Cols / (double)form.cols, area.Rows / 12.0);
                var read = ReadPanels(area, form, unit, judge);
                if (read is null)
                {
                    // The markers and the form type agree: this is the sheet, and its marks are in doubt.
                    area.Dispose();
                    return Fail("doubtful marks");
                }
                LastFailure = "";
                return read;
            }
        }
        return Fail(failure);
    }

    /// <summary>The exam id, and above the base the student number and the questions; none for a doubtful read.</summary>
    public VarselFrameRead? ReadPanels(Mat area, VarselFormModel form, Size2d unit, MarkJudge? judge)
    {
        var examId = ReadExamId(area, form.ExamIdPanel, unit);
        if (examId is not { } id)
            return null;
        if (id <= ExamIdBase)
            return new VarselFrameRead(form, area, unit, id, "", []);
        // The cells are counted on one grey copy: a colour conversion per cell costs more than the count.
        using var grey = new Mat();
        Cv2.CvtColor(area, grey, ColorConversionCodes.BGR2GRAY);
        var answers = ReadExamPanels(grey, form, unit);
        var digits = ReadStudentNumber(grey, form.StudentNoPanel, unit);
        if (judge is not null && !Confirm(grey, unit, answers, digits, judge))
            return null;
        foreach (var question in answers.Where(q => q.signed.Count == 0))
            question.signed.Add(VarselQuestionAnswer.NoMark);
        return new VarselFrameRead(form, area, unit, id, DrawNumber(area, form.StudentNoPanel, unit, digits), answers);
    }

    /// <summary>
    /// The two upright orders (top-left, top-right, bottom-right, bottom-left) of a clockwise outline that put its
    /// longer sides across, the second turned half round; <paramref name="ratio"/> is the short side over the long one.
    /// </summary>
    public static Point2f[][] LandscapeTurns(Point2f[] ring, out double ratio)
    {
        double across = ring[0].DistanceTo(ring[1]) + ring[2].DistanceTo(ring[3]), down = ring[1].DistanceTo(ring[2]) + ring[3].DistanceTo(ring[0]);
        ratio = Math.Min(across, down) / Math.Max(across, down);
        var first = across >= down ? 0 : 1;
        Point2f[] Turn(int start) => [ring[start % 4], ring[(start + 1) % 4], ring[(start + 2) % 4], ring[(start + 3) % 4]];
        return [Turn(first), Turn(first + 2)];
    }

    // Clockwise on screen (y down) is a positive shoelace sum.
    private static Point2f[] Clockwise(Point2f[] quad)
    {
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
            sum += quad[i].X * quad[(i + 1) % 4].Y - quad[(i + 1) % 4].X * quad[i].Y;
        return sum > 0 ? quad : [quad[0], quad[3], quad[2], quad[1]];
    }

    // Both edges of one printed line make two outlines a pixel or two apart: one is enough.
    private static bool SameOutline(Point2f[] a, Point2f[] b) =>
        a.All(p => b.Any(q => p.DistanceTo(q) < SameOutlinePx));

    /// <summary>The read area framed by the three corner markers; false unless the top-left corner alone is blank.</summary>
    public static bool FindRois(Mat sheet, out Rect readArea)
    {
        readArea = default;
        var u = sheet.Rows / 12;
        var s = (int)(1.3 * u);
        int w = sheet.Cols, h = sheet.Rows;
        if (s <= 0 || w < s + 20 || h < s + 20)
            return false;
        var topLeft = FindRoi(sheet, new Rect(10, 10, s, s), out _);
        var bottomLeft = FindRoi(sheet, new Rect(10, h - s - 10, s, s), out var bl);
        var topRight = FindRoi(sheet, new Rect(w - s - 10, 10, s, s), out var tr);
        var bottomRight = FindRoi(sheet, new Rect(w - s - 10, h - s - 10, s, s), out var br);
        if (topLeft || !bottomLeft || !topRight || !bottomRight)
            return false;
        Rect b = bl.BoundingRect(), t = tr.BoundingRect(), r = br.BoundingRect();
        readArea = new Rect(b.X, t.Y, Math.Abs(b.X - (r.X + r.Width)), Math.Abs(t.Y - (r.Y + r.Height)));
        return readArea.Width > 0 && readArea.Height > 0 && readArea.X >= 0 && readArea.Y >= 0 && readArea.Right <= w && readArea.Bottom <= h;
    }

    /// <summary>The first four-cornered shape in the box, as a rotated rectangle in sheet pixels.</summary>
    public static bool FindRoi(Mat sheet, Rect box, out RotatedRect marker)
    {
        marker = default;
        using var view = new Mat(sheet, box);
        foreach (var contour in Contours(view, MarkerC))
        {
            if (Cv2.ApproxPolyDP(contour, 0.04 * Cv2.ArcLength(contour, true), true).Length != 4)
                continue;
            var rect = Cv2.MinAreaRect(contour);
            var b = rect.BoundingRect();
            marker = new RotatedRect(new Point2f(b.X + box.X + 10, b.Y + box.Y + 10), new Size2f(b.Width, b.Height), rect.Angle);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The form-type string: the number of shapes in each of nine thin boxes down the read area's left edge. The
    /// boxes step by the exact half cell: a whole-pixel step drifts by up to ten pixels at the last box.
    /// </summary>
    public static string FindOpticType(Mat sheet, Rect readArea)
    {
        var a = readArea.Height / 24.0;
        var type = new System.Text.StringBuilder(9);
        for (var k = 2; k <= 10; k++)
        {
            var box = new Rect(readArea.X, (int)(readArea.Y + a * k + 0.58 * a), (int)(2 * a), (int)(0.2 * a)).Intersect(new Rect(0, 0, sheet.Cols, sheet.Rows));
            if (box.Width <= 0 || box.Height <= 0)
                return "";
            using var view = new Mat(sheet, box);
            type.Append(Contours(view, TypeC).Length);
        }
        return type.ToString();
    }

    /// <summary>The exam id: marked columns as binary digits, the first the least significant, plus the base. None for a doubtful bit.</summary>
    public static int? ReadExamId(Mat area, VarselExamIdPanel panel, Size2d unit)
    {
        var bits = 0;
        for (var c = 0; c < panel.cols; c++)
        {
            var cell = Cell(unit, panel.x + c, panel.y);
            var fill = Fill(area, cell);
            if (fill is >= BitDoubtFrom and < BitDoubtBelow)
                return null;
            if (fill > BitFilled)
            {
                bits |= 1 << c;
                Cv2.Circle(area, Centre(cell), cell.Width / 3, BitRing, 2);
            }
        }
        return ExamIdBase + bits;
    }

    /// <summary>Each digit column's cell centres and the rows marked in it.</summary>
    public static List<(List<Point> Centres, List<int> Marked)> ReadStudentNumber(Mat area, VarselStudentNoPanel panel, Size2d unit)
    {
        var columns = new List<(List<Point>, List<int>)>();
        for (var c = 0; c < panel.cols; c++)
        {
            var centres = new List<Point>();
            var marked = new List<int>();
            for (var r = 0; r < panel.rows; r++)
            {
                var cell = Cell(unit, panel.x + c, panel.y + r);
                centres.Add(Centre(cell));
                if (Fill(area, cell) > MarkFilled)
                    marked.Add(r);
            }
            columns.Add((centres, marked));
        }
        return columns;
    }

    /// <summary>The number, column by column; a column with two marks leaves no number, an empty column adds nothing.</summary>
    public static string NumberOf(IEnumerable<(List<Point> Centres, List<int> Marked)> columns)
    {
        var number = new System.Text.StringBuilder();
        foreach (var (_, marked) in columns)
        {
            if (marked.Count > 1)
                return "";
            if (marked.Count == 1)
                number.Append(marked[0]);
        }
        return number.ToString();
    }

    private static string DrawNumber(Mat area, VarselStudentNoPanel panel, Size2d unit, List<(List<Point> Centres, List<int> Marked)> columns)
    {
        var number = NumberOf(columns);
        foreach (var (centres, marked) in columns.TakeWhile(c => c.Marked.Count <= 1))
            foreach (var r in marked)
                Cv2.Circle(area, centres[r], (int)unit.Width / 2, NumberRing, 3);
        Cv2.PutText(area, number, new Point((int)(unit.Width * panel.x), (int)(unit.Height * panel.y)), HersheyFonts.HersheySimplex, 0.8, NumberRing, 2);
        return number;
    }

    /// <summary>Every question, panels in order and rows top to bottom, with its marked options (or none, as 5).</summary>
    public static List<VarselQuestionAnswer> ReadExamPanels(Mat area, VarselFormModel form, Size2d unit)
    {
        var answers = new List<VarselQuestionAnswer>();
        foreach (var panel in form.ExamPanels)
            for (var r = 0; r < panel.rows; r++)
            {
                var question = new VarselQuestionAnswer { radius = (int)unit.Width / 3 };
                for (var c = 0; c < panel.cols; c++)
                {
                    var cell = Cell(unit, panel.x + c, panel.y + r);
                    question.points.Add(Centre(cell));
                    if (Fill(area, cell) > MarkFilled)
                        question.signed.Add(c);
                }
                answers.Add(question);
            }
        return answers;
    }

    /// <summary>The share of dark pixels of a cell of <paramref name="area"/> (colour or grey), against the cell itself.</summary>
    public static double Fill(Mat area, Rect cell)
    {
        var inside = cell.Intersect(new Rect(0, 0, area.Cols, area.Rows));
        if (inside.Width <= 0 || inside.Height <= 0 || cell.Width <= 0 || cell.Height <= 0)
            return 0;
        using var view = new Mat(area, inside);
        using var grey = new Mat();
        if (view.Channels() == 1)
            view.CopyTo(grey);
        else
            Cv2.CvtColor(view, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, BlockSize, CellC);
        Cv2.BitwiseNot(grey, grey);
        return Cv2.CountNonZero(grey) / (double)(cell.Width * cell.Height);
    }

    public static Rect Cell(Size2d unit, int col, int row) =>
        new((int)(unit.Width * col), (int)(unit.Height * row), (int)unit.Width, (int)unit.Height);

    private static Point Centre(Rect cell) => new(cell.X + cell.Width / 2, cell.Y + cell.Height / 2);

    // Each mark is judged against the sheet's own contrast: what is clearly empty there is dropped, a faint one the
    // fill test counts is a doubt, and a light fill the fill test misses is kept when its cell holds at least a third of
    // the fill test's share (less means the grid is off the mark); a mark between the limits is a doubt.
    private static bool Confirm(Mat grey, Size2d unit, List<VarselQuestionAnswer> answers, List<(List<Point> Centres, List<int> Marked)> digits,
        MarkJudge judge)
    {
        var centres = answers.Select(a => a.points).Concat(digits.Select(d => d.Centres)).ToList();
        var groups = centres.Select((points, g) => new BubbleGroup([.. points.Select(p => new Point2d(p.X, p.Y))], IsField: g >= answers.Count)).ToList();
        var size = Math.Min(unit.Width, unit.Height);
        var judged = judge.Judge(grey, groups, size, 0.5 * size);
        var marks = answers.Select(a => a.signed).Concat(digits.Select(d => d.Marked)).ToList();
        for (var g = 0; g < marks.Count; g++)
        {
            if (judged[g].Doubt)
                return false;
            for (var o = 0; o < judged[g].Levels.Length; o++)
            {
                if (!judged[g].Marked.Contains(o))
                {
                    // The fill test counts it but the contrast calls it faint: a light fill caught in part, or residue.
                    if (marks[g].Contains(o) && judged[g].Levels[o] >= judge.Settings.FieldEmptyBelow)
                        return false;
                    marks[g].Remove(o);
                }
                else if (!marks[g].Contains(o))
                {
                    var c = centres[g][o];
                    var cell = new Rect(c.X - (int)unit.Width / 2, c.Y - (int)unit.Height / 2, (int)unit.Width, (int)unit.Height);
                    if (Fill(grey, cell) < MarkFilled / 3)
                        return false;
                    marks[g].Add(o);
                }
            }
            marks[g].Sort();
        }
        return true;
    }

    private static Point[][] Contours(Mat image, double offset)
    {
        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, BlockSize, offset);
        Cv2.BitwiseNot(grey, grey);
        Cv2.FindContours(grey, out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        return contours;
    }

    public void Dispose()
    {
        _locator.Dispose();
        _grey.Dispose();
    }

    private VarselFrameRead? Fail(string why)
    {
        LastFailure = why;
        return null;
    }
}
