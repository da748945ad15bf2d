using Korva.Forms.Classic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// The image side of straightening a classic sheet: its buffers and the corner markers known across frames until a
/// reset. Touches nothing of the app, so a live frame's search may run beside the UI; one thread at a time owns it.
/// </summary>
public sealed class ClassicSheetSearch : IDisposable
{
    private readonly Mat _warped = new();
    private readonly Mat _straight = new();
    private readonly Mat _grey = new();
    private readonly CornerMarkers _frameMarkers = new();

    /// <summary>The frame straightened by the projected layout.</summary>
    public Mat Warped => _warped;

    /// <summary>The sheet straightened by its corner markers, once a search has passed.</summary>
    public Mat Straight => _straight;

    /// <summary>The grey of the searched frame, for the corner marker search.</summary>
    public Mat Grey => _grey;

    public CornerMarkers FrameMarkers => _frameMarkers;

    /// <summary>Which corner windows have shown their marker since the last reset.</summary>
    public bool[] Markers { get; private set; } = new bool[4];

    public RotatedRect[]? MarkerRects { get; set; }

    public List<Rect>? CornerRectList { get; set; }

    /// <summary>Every corner marker is known.</summary>
    public bool MarkerState { get; set; }

    /// <summary>The frame's sheet size over the layout's, by the code's finder points.</summary>
    public float ScaleDiff { get; set; } = 1;

    public double MaxBoxArea { get; set; }

    public double MinBoxArea { get; set; }

    public void Reset()
    {
        CornerRectList = null;
        MarkerRects = null;
        MarkerState = false;
        Markers = new bool[4];
        ScaleDiff = 1;
    }

    /// <summary>
    /// Straightens the sheet of an RGBA frame (rows top first) whose code's finder points are given: by the four
    /// corner markers near where the code puts them, else by the projected layout and the corner windows' markers.
    /// </summary>
    public ClassicSearchOutcome Search(Mat frame, OpticalForm form, Point2f q1p, Point2f q2p, Point2f q3p)
    {
        var dto = ClassicReadUtils.CalculateRotatedCoordinates(this, form, q1p, q2p);
        if (ClassicReadUtils.StraightenByMarkers(this, form, frame, q1p, q2p, [q1p, q2p, q3p]))
            return new ClassicSearchOutcome(dto, null);
        if (!new[] { dto.q1, dto.q2, dto.q3, dto.o1Out, dto.o2Out, dto.o3Out, dto.o4Out }.All(p => p.X >= 0 && p.X < frame.Cols && p.Y >= 0 && p.Y < frame.Rows))
            return new ClassicSearchOutcome(dto, ClassicReadUtils.ParallelHint);

        Point2f[] outer = form.IsVertical ? [dto.o4Out, dto.o3Out, dto.o1Out, dto.o2Out] : [dto.o1Out, dto.o4Out, dto.o2Out, dto.o3Out];
        using var first = ClassicReadUtils.perspectiveTransform(frame, _warped, outer);
        ClassicReadUtils.GenerateCornerRois(this, form, _warped.Cols, _warped.Rows);
        ClassicReadUtils.FindMarkersFromImage(this, form, _warped);
        if (!MarkerState)
            return new ClassicSearchOutcome(dto, ClassicReadUtils.FitHint);

        var candidates = ClassicReadUtils.findRotatedRectsOnImage(this, form, _warped);
        if (ClassicReadUtils.sortRotatedRectList(candidates, CornerRectList!) is not { } corners)
            return new ClassicSearchOutcome(dto, ClassicReadUtils.ParallelHint);
        using var second = ClassicReadUtils.perspectiveTransform(_warped, _straight, corners);
        if (!ClassicReadUtils.CodeWhereTheLayoutSays(form, [q1p, q2p, q3p], first, second, frame.Cols, frame.Rows))
            return new ClassicSearchOutcome(dto, ClassicReadUtils.ParallelHint);
        return new ClassicSearchOutcome(dto, null);
    }

    public void Dispose()
    {
        _warped.Dispose();
        _straight.Dispose();
        _grey.Dispose();
        _frameMarkers.Dispose();
    }
}
