using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// The image steps of a marked form, shared by the reader and the code reader: the sheet's outline, the cut in
/// landscape, the three corner markers and the blank corner that says which way up, the form-type boxes, the read
/// area scaled to its grid, and the exam id, student number and answer cells. Not thread-safe; one per reader.
/// </summary>
public sealed class VarselSheetReader
{
    public const int ExamIdBase = 100000;
    public const int CutWidth = 640;

    private const int BlockSize = 75;
    private const double SheetC = 70;
    private const double MarkerC = 30;
    private const double TypeC = 25;
    private const double CellC = 34;
    private const double MinSheetArea = 5000;
    private const double MaxSheetArea = 300000;
    private const double BitFilled = 0.45;
    private const double MarkFilled = 0.35;

    // A bit cell between these shares is neither printed nor blank: a wrong bit would name another test.
    private const double BitDoubtFrom = 0.2;
    private const double BitDoubtBelow = BitFilled;

    private static readonly Scalar BitRing = new(255, 0, 255, 255);
    private static readonly Scalar NumberRing = new(0, 255, 255, 255);

    private readonly List<VarselFormModel> _forms = VarselFormModel.CreateAll();

    public IReadOnlyList<VarselFormModel> Forms => _forms;

    /// <summary>Why the last frame gave nothing; empty when it gave a read.</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>
    /// Reads one frame (RGBA, top row first). None when it shows no upright known form or a doubtful exam id.
    /// With <paramref name="judge"/>, marks that are neither clearly filled nor clearly empty make the read doubtful.
    /// </summary>
    public VarselFrameRead? Read(Mat frame, Classic.BubbleJudge? judge = null)
    {
        if (FindSheet(frame) is not { } corners)
            return Fail("sheet");
        var order = SortCornersForCut(corners, out var ratio);
        using var cut = CutForm(frame, order);
        using var sheet = new Mat();
        Cv2.Resize(cut, sheet, new Size(CutWidth, (int)(ratio * CutWidth)));
        if (!FindRois(sheet, out var readArea))
            return Fail("markers");
        var type = FindOpticType(sheet, readArea);
        var form = _forms.FirstOrDefault(f => type.Length >= 4 && f.Id[..4] == type[..4]);
        if (form is null)
            return Fail("form type " + type);
        var area = new Mat();
        using (var view = new Mat(sheet, readArea))
            Cv2.Resize(view, area, new Size(CutWidth, (int)(12.0 / form.cols * CutWidth)));
        var unit = new Size2d(area.Cols / (double)form.cols, area.Rows / 12.0);
        var read = ReadPanels(area, form, unit, judge);
        if (read is null)
        {
            area.Dispose();
            return Fail("doubtful marks");
        }
        LastFailure = "";
        return read;
    }

    /// <summary>The exam id, and above the base the student number and the questions; none for a doubtful read.</summary>
    public VarselFrameRead? ReadPanels(Mat area, VarselFormModel form, Size2d unit, Classic.BubbleJudge? judge)
    {
        var examId = ReadExamId(area, form.ExamIdPanel, unit);
        if (examId is not { } id)
            return null;
        if (id <= ExamIdBase)
            return new VarselFrameRead(form, area, unit, id, "", []);
        var answers = ReadExamPanels(area, form, unit);
        var digits = ReadStudentNumber(area, form.StudentNoPanel, unit);
        if (judge is not null && !Confirm(area, unit, answers, digits, judge))
            return null;
        foreach (var question in answers.Where(q => q.signed.Count == 0))
            question.signed.Add(VarselQuestionAnswer.NoMark);
        return new VarselFrameRead(form, area, unit, id, DrawNumber(area, form.StudentNoPanel, unit, digits), answers);
    }

    // The largest outline with four corners, of a sheet's size.
    private static Point2f[]? FindSheet(Mat frame)
    {
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, BlockSize, SheetC);
        Cv2.BitwiseNot(grey, grey);
        Cv2.FindContours(grey, out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        if (contours.Length < 2)
            return null;
        var largest = contours.MaxBy(c => Cv2.ContourArea(c))!;
        var area = Cv2.ContourArea(largest);
        var approx = Cv2.ApproxPolyDP(largest.Select(p => new Point2f(p.X, p.Y)).ToArray(), 0.04 * Cv2.ArcLength(largest, true), true);
        return area is >= MinSheetArea and <= MaxSheetArea && approx.Length == 4 ? approx : null;
    }

    /// <summary>The corners in cut order with the shorter side as the left edge, so the sheet comes out in landscape.</summary>
    public static Point2f[] SortCornersForCut(IReadOnlyList<Point2f> p, out double ratio)
    {
        var d01 = p[0].DistanceTo(p[1]);
        var d12 = p[1].DistanceTo(p[2]);
        if (d01 < d12)
        {
            ratio = d01 / d12;
            return [p[0], p[1], p[3], p[2]];
        }
        ratio = d12 / d01;
        return [p[1], p[2], p[0], p[3]];
    }

    /// <summary>Corner 0 to the top-left, 1 to the bottom-left, 2 to the top-right and 3 to the bottom-right of an image of the source's size.</summary>
    public static Mat CutForm(Mat src, Point2f[] corners)
    {
        int w = src.Cols, h = src.Rows;
        using var transform = Cv2.GetPerspectiveTransform(corners, [new(0, 0), new(0, h), new(w, 0), new(w, h)]);
        var cut = new Mat();
        Cv2.WarpPerspective(src, cut, transform, new Size(w, h));
        return cut;
    }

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

    /// <summary>The share of dark pixels of a cell.</summary>
    public static double Fill(Mat area, Rect cell)
    {
        var inside = cell.Intersect(new Rect(0, 0, area.Cols, area.Rows));
        if (inside.Width <= 0 || inside.Height <= 0 || cell.Width <= 0 || cell.Height <= 0)
            return 0;
        using var view = new Mat(area, inside);
        using var grey = new Mat();
        Cv2.CvtColor(view, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, BlockSize, CellC);
        Cv2.BitwiseNot(grey, grey);
        return Cv2.CountNonZero(grey) / (double)(cell.Width * cell.Height);
    }

    public static Rect Cell(Size2d unit, int col, int row) =>
        new((int)(unit.Width * col), (int)(unit.Height * row), (int)unit.Width, (int)unit.Height);

    private static Point Centre(Rect cell) => new(cell.X + cell.Width / 2, cell.Y + cell.Height / 2);

    // Each mark is judged against the sheet's own contrast: what is clearly empty there (erasure residue the fill
    // test counts) is dropped, and a light fill the fill test misses is kept when its cell holds at least a third of
    // the fill test's share (less means the grid is off the mark); a mark between the limits is a doubt.
    private static bool Confirm(Mat area, Size2d unit, List<VarselQuestionAnswer> answers, List<(List<Point> Centres, List<int> Marked)> digits,
        Classic.BubbleJudge judge)
    {
        using var grey = new Mat();
        Cv2.CvtColor(area, grey, ColorConversionCodes.BGR2GRAY);
        var centres = answers.Select(a => a.points).Concat(digits.Select(d => d.Centres)).ToList();
        var groups = centres.Select(points => (IReadOnlyList<Point2d>)[.. points.Select(p => new Point2d(p.X, p.Y))]).ToList();
        var levels = judge.Levels(grey, groups, 0.3 * Math.Min(unit.Width, unit.Height));
        var marks = answers.Select(a => a.signed).Concat(digits.Select(d => d.Marked)).ToList();
        for (var g = 0; g < marks.Count; g++)
        {
            for (var o = 0; o < levels[g].Length; o++)
            {
                var level = levels[g][o];
                if (Classic.BubbleJudge.IsDoubt(level))
                    return false;
                if (!Classic.BubbleJudge.IsMarked(level))
                    marks[g].Remove(o);
                else if (!marks[g].Contains(o))
                {
                    var c = centres[g][o];
                    var cell = new Rect(c.X - (int)unit.Width / 2, c.Y - (int)unit.Height / 2, (int)unit.Width, (int)unit.Height);
                    if (Fill(area, cell) < MarkFilled / 3)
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

    private VarselFrameRead? Fail(string why)
    {
        LastFailure = why;
        return null;
    }
}
