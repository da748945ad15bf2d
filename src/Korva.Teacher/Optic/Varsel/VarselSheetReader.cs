using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// A marked form read from one frame, step by step, shared by the reader and the code reader: the outlines to try
/// (<see cref="VarselOutlineSearch"/>), the cut in landscape, the corner markers and the blank corner that says which
/// way up (<see cref="VarselCornerMarkers"/>), the form type (<see cref="VarselFormType"/>), the read area scaled to
/// its grid, and the exam id, student number and answer cells (<see cref="VarselCells"/>, checked by
/// <see cref="VarselMarkCheck"/>). Not thread-safe; one per reader.
/// </summary>
public sealed class VarselSheetReader : IDisposable
{
    public const int ExamIdBase = VarselCells.ExamIdBase;
    public const int CutWidth = 640;

    private static readonly Scalar BitRing = new(255, 0, 255, 255);
    private static readonly Scalar NumberRing = new(0, 255, 255, 255);

    private readonly ReaderSettings _settings;
    private readonly List<VarselFormModel> _forms = VarselFormModel.CreateAll();
    private readonly VarselOutlineSearch _outlines;
    private readonly VarselOutlineSearch _insideOutlines;
    private readonly SheetCutter _cutter = new();
    private readonly Mat _grey = new();

    public VarselSheetReader(ReaderSettings? settings = null)
    {
        _settings = settings ?? ReaderSettings.Default;
        _outlines = new VarselOutlineSearch(_settings);
        _insideOutlines = new VarselOutlineSearch(_settings with { VarselOutlineInkOffsets = _settings.VarselInsideOutlineInkOffsets });
    }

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
        var withoutMarkers = new List<(Point2f[] Corners, double Ratio)>();
        foreach (var (corners, ratio) in _outlines.Cuts(_grey))
        {
            using var sheet = Cut(frame, corners, ratio);
            if (ReadCut(sheet, judge, ref failure, out var read))
                return read;
            // Both turns of an outline hold the same printed line: one look inside each.
            if (!withoutMarkers.Any(w => corners.All(c => w.Corners.Contains(c))))
                withoutMarkers.Add((corners, ratio));
        }
        // An outline without markers may be the paper's edge around a printed line too faint or broken to trace in the
        // frame: straightened, the line shows.
        foreach (var (corners, ratio) in withoutMarkers)
        {
            using var sheet = Cut(frame, corners, ratio);
            foreach (var (inner, innerRatio) in InsideCuts(sheet, corners, ratio))
            {
                using var printed = Cut(frame, inner, innerRatio);
                if (ReadCut(printed, judge, ref failure, out var read))
                    return read;
            }
        }
        return Fail(failure);
    }

    // Reads one cut: true with the read, or with none for doubtful marks (the markers and the form type agree, so
    // this is the sheet); false, with why in failure, when the cut is not a known form.
    private bool ReadCut(Mat sheet, MarkJudge? judge, ref string failure, out VarselFrameRead? read)
    {
        read = null;
        if (!FindRois(sheet, out var readArea))
        {
            failure = failure == "sheet" ? "markers" : failure;
            return false;
        }
        var type = FindOpticType(sheet, readArea);
        if (VarselFormType.Match(_forms, type) is not { } form)
        {
            failure = "form type " + type;
            return false;
        }
        var area = new Mat();
        using (var view = new Mat(sheet, readArea))
            Cv2.Resize(view, area, new Size(CutWidth, (int)((double)VarselFormModel.Rows / form.cols * CutWidth)));
        var unit = new Size2d(area.Cols / (double)form.cols, area.Rows / (double)VarselFormModel.Rows);
        read = ReadPanels(area, form, unit, judge);
        if (read is null)
        {
            area.Dispose();
            Fail("doubtful marks");
            return true;
        }
        LastFailure = "";
        return true;
    }

    private Mat Cut(Mat frame, Point2f[] corners, double ratio)
    {
        var sheet = new Mat();
        _cutter.Cut(frame, new LocatedSheet(corners, 0), new Size(CutWidth, (int)(ratio * CutWidth)), sheet);
        return sheet;
    }

    // The outlines inside a cut, at the fainter offsets, as frame corners.
    private IEnumerable<(Point2f[] Corners, double Ratio)> InsideCuts(Mat sheet, Point2f[] corners, double ratio)
    {
        using var grey = new Mat();
        Cv2.CvtColor(sheet, grey, sheet.Channels() == 4 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);
        using var toFrame = _cutter.Transform(new LocatedSheet(corners, 0), new Size(CutWidth, (int)(ratio * CutWidth))).Inv();
        foreach (var (inner, innerRatio) in _insideOutlines.Cuts(grey))
            yield return (Cv2.PerspectiveTransform(inner, toFrame), innerRatio);
    }

    /// <summary>The exam id, and above the base the student number and the questions; none for a doubtful read.</summary>
    public VarselFrameRead? ReadPanels(Mat area, VarselFormModel form, Size2d unit, MarkJudge? judge)
    {
        var setBits = new List<Rect>();
        if (VarselCells.ReadExamId(area, form.ExamIdPanel, unit, _settings, setBits) is not { } id)
            return null;
        foreach (var cell in setBits)
            Cv2.Circle(area, VarselCells.Centre(cell), cell.Width / 3, BitRing, 2);
        if (id <= ExamIdBase)
            return new VarselFrameRead(form, area, unit, id, "", []);
        // The cells are counted on one grey copy: a colour conversion per cell costs more than the count.
        using var grey = new Mat();
        Cv2.CvtColor(area, grey, ColorConversionCodes.BGR2GRAY);
        var answers = VarselCells.ReadExamPanels(grey, form, unit, _settings);
        var digits = VarselCells.ReadStudentNumber(grey, form.StudentNoPanel, unit, _settings);
        if (judge is not null && !VarselMarkCheck.Confirm(grey, unit, answers, digits, judge, _settings))
            return null;
        foreach (var question in answers.Where(q => q.signed.Count == 0))
            question.signed.Add(VarselQuestionAnswer.NoMark);
        return new VarselFrameRead(form, area, unit, id, DrawNumber(area, form.StudentNoPanel, unit, digits), answers);
    }

    public bool FindRois(Mat sheet, out Rect readArea) => VarselCornerMarkers.FindReadArea(sheet, _settings, out readArea);

    public string FindOpticType(Mat sheet, Rect readArea) => VarselFormType.Read(sheet, readArea, _settings);

    private static string DrawNumber(Mat area, VarselStudentNoPanel panel, Size2d unit, List<(List<Point> Centres, List<int> Marked)> columns)
    {
        var number = VarselCells.NumberOf(columns);
        foreach (var (centres, marked) in columns.TakeWhile(c => c.Marked.Count <= 1))
            foreach (var r in marked)
                Cv2.Circle(area, centres[r], (int)unit.Width / 2, NumberRing, 3);
        Cv2.PutText(area, number, new Point((int)(unit.Width * panel.x), (int)(unit.Height * panel.y)), HersheyFonts.HersheySimplex, 0.8, NumberRing, 2);
        return number;
    }

    public void Dispose()
    {
        _outlines.Dispose();
        _insideOutlines.Dispose();
        _grey.Dispose();
    }

    private VarselFrameRead? Fail(string why)
    {
        LastFailure = why;
        return null;
    }
}
