using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The steps of one FMT frame, in order: locate the outline, cut it, check the timing marks, judge the bubbles.
/// Takes a frame, the code's finders and a template; fills the template's geometry, timing marks and marked cells
/// when the frame is read, and says why when it is not. Keeps its images between frames; one per thread.
/// </summary>
public sealed class FmtFrameReader : IDisposable
{
    /// <summary>The largest side of a cut, in pixels; the reading sizes are 640 high or 480 wide.</summary>
    public const int MaxCutSide = 2048;

    private readonly SheetLocator _locator;
    private readonly SheetCutter _cutter = new();
    private readonly TimingMarkCheck _timing;
    private readonly MarkFinder _marks;
    private readonly MarkFinder _smallSheetMarks;
    private readonly Mat _grey = new();
    private readonly Mat _reading = new();

    public FmtFrameReader(ReaderSettings? settings = null)
    {
        Settings = settings ?? ReaderSettings.Default;
        _locator = new SheetLocator(Settings);
        _timing = new TimingMarkCheck(Settings);
        _marks = new MarkFinder(Settings);
        _smallSheetMarks = new MarkFinder(Settings with { EmptyBelow = Math.Min(Settings.EmptyBelow, Settings.SmallSheetEmptyBelow) });
    }

    public ReaderSettings Settings { get; }

    /// <summary>The grey cut of the sheet the last frame came to (top row first), valid until the next frame.</summary>
    public Mat Reading => _reading;

    /// <summary>
    /// Reads <paramref name="rgba"/> (8-bit RGBA, top row first) as a sheet of <paramref name="template"/> cut to
    /// <paramref name="formSize"/>.
    /// </summary>
    public FmtFrameRead Read(Mat rgba, CodeFinders code, FmtDto template, Size formSize)
    {
        // A template from the service may describe any size: a cut far larger than the frame is never made.
        if (template.Rows <= 1 || template.Dimensions.X <= 0 || template.Dimensions.Y <= 0 || formSize.Width < 8 || formSize.Height < 8
            || formSize.Width > MaxCutSide || formSize.Height > MaxCutSide)
            return new FmtFrameRead(ReadRefusal.SheetNotFound);
        Cv2.CvtColor(rgba, _grey, ColorConversionCodes.RGBA2GRAY);
        var read = Read(code, template, formSize, Settings.FrameInkOffset);
        if (read.Refusal is not (ReadRefusal.SheetNotFound or ReadRefusal.TimingMarks))
            return read;
        // A thin outline softened by blur or dim light stays above the ink offset; looked for once more, fainter.
        var faint = Read(code, template, formSize, Settings.FaintInkOffset);
        return faint.Refusal is ReadRefusal.None or ReadRefusal.Doubt ? faint : read;
    }

    private FmtFrameRead Read(CodeFinders code, FmtDto template, Size formSize, double inkOffset)
    {
        var candidates = _locator.Candidates(_grey, code, template.Dimensions.X / template.Dimensions.Y, template.Rows, inkOffset, out var refusal);
        if (candidates.Count == 0)
            return new FmtFrameRead(refusal);

        OpticReadModule.SetFormGeometry(template, formSize.Width);
        var first = ReadRefusal.TimingMarks;
        foreach (var sheet in candidates)
        {
            _cutter.Cut(_grey, sheet, formSize, _reading);
            var marks = _timing.Find(_reading, template.RefType, template.unitSize, template.Rows, out var why);
            if (marks is null)
            {
                if (first == ReadRefusal.TimingMarks)
                    first = why;
                continue;
            }
            template.rowDotPoints = [.. marks.Marks.Select(m => new RotatedRect(
                new Point2f(m.Center.X, m.Center.Y - TimingMarkCheck.StripInset), m.Size, m.Angle))];
            // On a small sheet a light fill spreads over few pixels and measures lighter: the doubt band starts lower.
            var bubbles = (sheet.FarRowPitch < Settings.SmallSheetPitchPx ? _smallSheetMarks : _marks).Read(_reading, template, marks);
            return new FmtFrameRead(bubbles.HasDoubts ? ReadRefusal.Doubt : ReadRefusal.None, sheet, marks, bubbles);
        }
        return new FmtFrameRead(first, candidates[0]);
    }

    public void Dispose()
    {
        _locator.Dispose();
        _timing.Dispose();
        _marks.Dispose();
        _smallSheetMarks.Dispose();
        _grey.Dispose();
        _reading.Dispose();
    }
}
