using Korva.Engine.Camera;
using Korva.Forms.Classic;
using Korva.Forms.Qr;
using Korva.Framework.Dispatch;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// Reads a classic sheet frame by frame for the read controller: the sheet's layout is projected onto the frame
/// by its QR code's finder points and straightened twice, first by the projected layout, then by the corner
/// markers found in the corner windows (across frames until a reset); the exam is fetched by its id and the
/// straightened sheet graded.
/// </summary>
public static class ClassicReadUtils
{
    public const string NotDefinedOpticForm = "NOT_DEFINED_OPTIC_FORM";
    public const string ParallelHint = "CLASSIC_FORM_PARALLEL_OPTIC_SCREEN";
    public const string FitHint = "CLASSIC_FORM_FIT_OPTIC_SCREEN";
    public const string NotFoundExam = "NOT_FOUND_EXAM_DATA";

    public const double MinSquareness = 0.8;
    public const double MaxSquareness = 1.25;
    private const int MarkerBlockSize = 75;
    private const double MarkerC = 10;
    private const double Degrees = 57.29578;
    private const double MinSquareFill = 0.86;

    // How far from the code's projection a corner marker is sought, as a share of the projected sheet's diagonal.
    private const double MarkerReachShare = 0.15;

    // The second look at the markers: shapes this square or more, the few nearest each place, and the four kept only
    // when every marker and finder point lies within this share of the sheet's side of one perspective view.
    private const double LooseSquareFill = 0.7;
    private const int CandidatesPerCorner = 4;
    private const double MarkerFitShare = 0.004;

    // How far from where three corners and the code put it the fourth marker is sought, in markers' sides.
    private const double FarMarkerReach = 2;

    // Printed markers are this share of the layout's nominal marker size.
    private const double MarkerShareOfRoi = 26.0 / 30;

    /// <summary>The layout of the sheet's optic type; without one the camera stops and the teacher is asked to retry.</summary>
    public static OpticalForm? FindOpticFormFile(OpticReadModule reader)
    {
        OpticalForm? form = null;
        if (reader.FormQr is { QrZXingResult: not null } qr && qr.IsTest == true)
            form = ClassicLayouts.GetOpticForm(qr.GetProperty((int)QrProperty.OpticType));
        reader.ClassicOpticalForm = form;
        if (form is null)
        {
            reader.StopCapture();
            reader.ShowNotify(reader.Host.GetText(NotDefinedOpticForm));
        }
        return form;
    }

    /// <summary>
    /// Straightens the sheet of the current frame; true once it is. The main thread matches the code and checks the
    /// sheet lies flat; the reader then searches the frame for the sheet, beside the UI for a live frame.
    /// </summary>
    public static bool CropClassicOpticArea(OpticReadModule reader)
    {
        var frame = reader.RgbaMat!;
        if (reader.DecodeClassicFrame() is not { } points)
            return false;
        // The decoder counts rows from the frame's last row; the layout is projected onto the frame's own rows.
        var q1p = new Point2f(points.q1p.X, frame.Rows - 1 - points.q1p.Y);
        var q2p = new Point2f(points.q2p.X, frame.Rows - 1 - points.q2p.Y);
        var q3p = new Point2f(points.q3p.X, frame.Rows - 1 - points.q3p.Y);
        var ratio = Distance(q1p, q2p) / Distance(q2p, q3p);
        if (!(ratio > MinSquareness && ratio < MaxSquareness))
            return Hint(reader, ParallelHint);
        if (reader.ClassicOpticalForm is { } form && BubbleRadiusInFrame(form, q1p, q2p) < ReaderSettings.Default.MinClassicBubbleRadiusPx)
            return Hint(reader, ReaderHints.MoveCloser);
        return reader.SearchClassicSheet(q1p, q2p, q3p);
    }

    /// <summary>The radius of the sheet's bubbles in frame pixels, by the code's size in the frame against the layout's.</summary>
    public static double BubbleRadiusInFrame(OpticalForm form, Point2f q1p, Point2f q2p) =>
        ClassicOpticTypes.Radius(form.OpticCode) * Distance(q1p, q2p) / Distance(form.q1, form.q2);

    /// <summary>What a sheet search came to, on the main thread: the message that would help, or the sheet cut and the capture paused.</summary>
    public static bool JudgeSearch(OpticReadModule reader, ClassicSearchOutcome outcome, ClassicSheetSearch search, Mat frame)
    {
        var process = reader.ProcessMat ??= new Mat();
        frame.CopyTo(process);
        reader.ClassicFormDto = outcome.Dto;
        if (!outcome.Straightened)
            return Hint(reader, outcome.Hint);
        search.Straight.CopyTo(reader.ClassicStraight);
        Hint(reader, null);
        reader.PauseCapture();
        reader.MarkClassicCut();
        return true;
    }

    /// <summary>
    /// Straightens the sheet in one warp by its four corner markers, each sought in the frame itself near where the
    /// code's projection puts it (a tilt or a small far sheet moves the far markers out of fixed corner windows).
    /// True when all four are found and the code's finder points land where the layout puts them.
    /// </summary>
    public static bool StraightenByMarkers(ClassicSheetSearch search, OpticalForm form, Mat frame, Point2f q1p, Point2f q2p, Point2f[] finders)
    {
        var scale = Distance(q1p, q2p) / Distance(form.q1, form.q2);
        Point2f[] centres = [form.o1, form.o2, form.o3, form.o4];
        var expected = centres.Select(o => Project(form, q1p, q2p, o)).ToArray();
        var side = scale * MarkerShareOfRoi * form.RoiSize;
        var reach = MarkerReachShare * Distance(expected[0], expected[2]);
        Cv2.CvtColor(frame, search.Grey, ColorConversionCodes.RGBA2GRAY);
        int w = frame.Cols, h = frame.Rows;
        var targets = centres.Select(o => OnStraight(form, o, w, h)).ToArray();
        var found = search.FrameMarkers.Find(search.Grey, expected, side, reach) is { } nearest && CodeLandsInPlace(form, nearest, targets, finders, w, h)
            ? nearest
            : FittingMarkers(search, form, finders, side, reach, targets, w, h);
        if (found is null)
            return false;
        using var transform = Cv2.GetPerspectiveTransform(found, targets);
        Cv2.WarpPerspective(frame, search.Straight, transform, new Size(w, h));
        return true;
    }

    // A tilted sheet foreshortens its far side, and a small marker's thresholded corners round off until it fills its
    // box no better than a filled bubble does. So the markers are sought again near where all three finder points
    // put them, among rounder shapes, and the four are taken only when they and the code fit one view of the
    // layout: a bubble taken for a marker leaves its corner far off that view.
    private static Point2f[]? FittingMarkers(ClassicSheetSearch search, OpticalForm form, Point2f[] finders, double side, double reach,
        Point2f[] targets, int w, int h)
    {
        Point2f[] layoutCode = [form.q1, form.q2, form.q3];
        Point2f[] layoutMarkers = [form.o1, form.o2, form.o3, form.o4];
        using var affine = Cv2.GetAffineTransform(layoutCode, finders);
        var expected = layoutMarkers.Select(p => new Point2f(
            (float)(affine.At<double>(0, 0) * p.X + affine.At<double>(0, 1) * p.Y + affine.At<double>(0, 2)),
            (float)(affine.At<double>(1, 0) * p.X + affine.At<double>(1, 1) * p.Y + affine.At<double>(1, 2)))).ToArray();
        var candidates = search.FrameMarkers.Candidates(search.Grey, expected, side, reach, LooseSquareFill, CandidatesPerCorner);
        if (candidates.Count(c => c.Count == 0) > 1)
            return null;
        var sheetSide = Math.Min(Distance(expected[0], expected[1]), Distance(expected[0], expected[3]));
        var limit = MarkerFitShare * sheetSide;
        if (candidates.All(c => c.Count > 0) && BestFit(form, candidates, finders, side, limit, targets, w, h) is { } best)
            return best;
        // A sheet tilted hard away from the camera puts its far corner well beyond where the code's affine view does,
        // behind the bubbles nearest that place. The other three corners' markers and the code give the view's
        // perspective, which puts the far marker within its own size.
        for (var far = 0; far < 4; far++)
        {
            var known = Enumerable.Range(0, 4).Where(i => i != far).ToArray();
            if (known.Any(i => candidates[i].Count == 0))
                continue;
            using var view = Cv2.FindHomography(
                known.Select(i => layoutMarkers[i]).Concat(layoutCode).Select(p => new Point2d(p.X, p.Y)),
                known.Select(i => candidates[i][0]).Concat(finders).Select(p => new Point2d(p.X, p.Y)));
            if (view.Empty())
                continue;
            var placed = Cv2.PerspectiveTransform(layoutMarkers, view);
            var again = search.FrameMarkers.Candidates(search.Grey, placed, side, FarMarkerReach * side, LooseSquareFill, CandidatesPerCorner);
            if (again.All(c => c.Count > 0) && BestFit(form, again, finders, side, limit, targets, w, h) is { } found)
                return found;
        }
        return null;
    }

    // The four candidates, one per corner, that with the code fit one view of the layout best, within the limit.
    private static Point2f[]? BestFit(OpticalForm form, List<Point2f>[] candidates, Point2f[] finders, double side, double limit,
        Point2f[] targets, int w, int h)
    {
        Point2f[] layoutCode = [form.q1, form.q2, form.q3];
        Point2f[] layoutMarkers = [form.o1, form.o2, form.o3, form.o4];
        Point2f[]? best = null;
        var bestFit = double.MaxValue;
        foreach (var a in candidates[0])
            foreach (var b in candidates[1])
                foreach (var c in candidates[2])
                    foreach (var d in candidates[3])
                    {
                        Point2f[] markers = [a, b, c, d];
                        if (!CornerMarkers.Distinct(markers, side))
                            continue;
                        var fit = WorstFit([.. layoutMarkers, .. layoutCode], [.. markers, .. finders]);
                        if (fit < bestFit && fit <= limit && CodeLandsInPlace(form, markers, targets, finders, w, h))
                        {
                            bestFit = fit;
                            best = markers;
                        }
                    }
        return best;
    }

    // The largest distance of a point from where one perspective view of all the points puts it.
    private static double WorstFit(Point2f[] layout, Point2f[] frame)
    {
        using var view = Cv2.FindHomography(layout.Select(p => new Point2d(p.X, p.Y)), frame.Select(p => new Point2d(p.X, p.Y)));
        if (view.Empty())
            return double.MaxValue;
        var placed = Cv2.PerspectiveTransform(layout, view);
        return placed.Zip(frame).Max(p => Distance(p.First, p.Second));
    }

    // The code's finder points, carried by the markers' warp, within a 60th of the sheet's width of their places.
    private static bool CodeLandsInPlace(OpticalForm form, Point2f[] markers, Point2f[] targets, Point2f[] finders, int w, int h)
    {
        using var transform = Cv2.GetPerspectiveTransform(markers, targets);
        var placed = Cv2.PerspectiveTransform(finders, transform);
        for (var i = 0; i < 3; i++)
            if (Distance(placed[i], OnStraight(form, i switch { 0 => form.q1, 1 => form.q2, _ => form.q3 }, w, h)) > w / 60.0)
                return false;
        return true;
    }

    /// <summary>Fetches the sheet's exam by the id in its code and grades the sheet with its key.</summary>
    public static void ReadCroppedAreaClassic(OpticReadModule reader)
    {
        if (QrUtils.GetInt(reader.FormQr?.GetProperty((int)QrProperty.ExamId)) is not { } examId)
            return;
        reader.TestByIdLookup(examId, e =>
        {
            if (!e.status)
            {
                reader.Host.ShowTopNotification(reader.Host.GetText(NotFoundExam));
                return;
            }
            reader.CurrentExam = e;
            CreateScanedExam(reader);
        });
    }

    /// <summary>Grades the straightened sheet, shows what was read and opens the student picker on the number read.</summary>
    public static void CreateScanedExam(OpticReadModule reader)
    {
        var form = reader.ClassicOpticalForm;
        if (reader.FormQr is not { IsValidQr: true } || form is null || reader.CurrentExam is not { } exam)
            return;
        reader.GradeClassicSheet(form, exam, form.GradedSize(new Size(reader.RequestedWidth, reader.RequestedHeight)));
    }

    /// <summary>The image work of grading: the straightened sheet scaled to its graded size and its bubbles judged by the key.</summary>
    public static ClassicGrading Grade(Mat straight, Size target, OpticalForm form, string key, int options)
    {
        var graded = new Mat();
        Cv2.Resize(straight, graded, target);
        var table = new OMRReadAnswers();
        OMRUtilsOriginal.evaluateAnswerSheet(graded, form.OpticCode, table, key, options, form, out var number, out var refusal);
        return new ClassicGrading(graded, table, number, refusal);
    }

    /// <summary>What grading came to, on the main thread: the refusal told, or the answers kept, the sheet shown and the picker opened.</summary>
    public static void ApplyGrading(OpticReadModule reader, ExamData exam, OpticalForm form, ClassicGrading grading)
    {
        if (grading.Refusal is not null)
        {
            reader.RefuseClassicSheet(grading.Refusal);
            return;
        }
        exam.OptikKodu = form.OpticCode;
        exam.studentAnswer = grading.Table.GetStudentAnswersString();
        reader.ClassicAnswers = grading.Table;
        reader.StudentNo = grading.Number;
        SetTextureOld(reader, grading.Graded);
        reader.ShowSelectStudentPopup(grading.Number);
    }

    /// <summary>Shows the graded sheet on the reader's view and posts it to the reader screen.</summary>
    public static void SetTextureOld(OpticReadModule reader, Mat sheet)
    {
        var preview = reader.PreviewTexture(sheet.Cols, sheet.Rows);
        ImageRows.CopyFlipped(sheet.AsSpan<byte>(), preview.GetWritablePixels(), sheet.Cols * 4);
        preview.Apply();
        if (reader.CamRenderer is { } quad)
        {
            FMTReadUtils.UpdateFMTFormView(reader, quad, sheet.Cols, sheet.Rows);
            OpticReadModule.SetTexture(quad, preview);
        }
        reader.Host.Dispatch(OpticReadEvent.ShowForm, preview);
    }

    /// <summary>
    /// Projects the layout onto the frame by two finder points (frame rows top first): scaled by their distance,
    /// turned by the frame's angle between them less the layout's own, and moved onto the first.
    /// </summary>
    public static FormDTO CalculateRotatedCoordinates(ClassicSheetSearch search, OpticalForm form, Point2f q1p, Point2f q2p)
    {
        search.ScaleDiff = Distance(q1p, q2p) / Distance(form.q1, form.q2);
        var r = form.CornerEff * 0.5f * form.RoiSize;
        Point2f Place(Point2f p, float dx, float dy) => Project(form, q1p, q2p, new Point2f(p.X + dx, p.Y + dy));
        return new FormDTO
        {
            q1 = Place(form.q1, 0, 0),
            q2 = Place(form.q2, 0, 0),
            q3 = Place(form.q3, 0, 0),
            o1Out = Place(form.o1, -r, -r),
            o2Out = Place(form.o2, -r, r),
            o3Out = Place(form.o3, r, r),
            o4Out = Place(form.o4, r, -r),
        };
    }

    /// <summary>A layout point on the frame by the two finder points: scaled, moved onto the first and turned about it.</summary>
    public static Point2f Project(OpticalForm form, Point2f q1p, Point2f q2p, Point2f p)
    {
        var layoutAngle = Math.Atan2(form.q2.Y - form.q1.Y, form.q2.X - form.q1.X);
        var theta = (Math.Atan2(q2p.Y - q1p.Y, q2p.X - q1p.X) - layoutAngle) * Degrees;
        var scale = Distance(q1p, q2p) / Distance(form.q1, form.q2);
        var offset = new Point2f(q1p.X - form.q1.X * scale, q1p.Y - form.q1.Y * scale);
        return RotatePointAroundPivot(new Point2f(p.X * scale + offset.X, p.Y * scale + offset.Y), q1p, theta);
    }

    public static Point2f RotatePointAroundPivot(Point2f point, Point2f pivot, double degrees)
    {
        var a = degrees / Degrees;
        double dx = point.X - pivot.X, dy = point.Y - pivot.Y;
        return new Point2f((float)(pivot.X + dx * Math.Cos(a) - dy * Math.Sin(a)), (float)(pivot.Y + dx * Math.Sin(a) + dy * Math.Cos(a)));
    }

    /// <summary>
    /// Warps <paramref name="src"/> so that the four points go to the top-left, top-right, bottom-left and bottom-right
    /// corners; returns the transform.
    /// </summary>
    public static Mat perspectiveTransform(Mat src, Mat dst, Point2f[] corners)
    {
        int w = src.Cols, h = src.Rows;
        var transform = Cv2.GetPerspectiveTransform(corners, [new(0, 0), new(w, 0), new(0, h), new(w, h)]);
        Cv2.WarpPerspective(src, dst, transform, new Size(w, h));
        return transform;
    }

    /// <summary>
    /// The code's finder points, carried through both straightenings, must land where the layout puts them on the
    /// straightened sheet: a marker taken from the wrong place (a smudge, the paper's corner) would warp every bubble
    /// out of its place, and the sheet would be read wrong. Within a 60th of the sheet's width (half a bubble).
    /// </summary>
    public static bool CodeWhereTheLayoutSays(OpticalForm form, Point2f[] finders, Mat first, Mat second, int w, int h)
    {
        var found = Cv2.PerspectiveTransform(Cv2.PerspectiveTransform(finders, first), second);
        Point2f[] layout = [OnStraight(form, form.q1, w, h), OnStraight(form, form.q2, w, h), OnStraight(form, form.q3, w, h)];
        for (var i = 0; i < 3; i++)
            if (Distance(found[i], layout[i]) > w / 60.0)
                return false;
        return true;
    }

    /// <summary>
    /// Where a layout point lies on the straightened sheet of <paramref name="w"/> × <paramref name="h"/>: the
    /// markers' inner corners frame it, their size the layout's nominal one less its margin.
    /// </summary>
    public static Point2f OnStraight(OpticalForm form, Point2f q, int w, int h)
    {
        var m = MarkerShareOfRoi * form.RoiSize;
        var across = Math.Abs(form.o4.X - form.o1.X) - m;
        var down = Math.Abs(form.o2.Y - form.o1.Y) - m;
        return form.IsVertical
            ? new Point2f((float)((q.Y - form.o1.Y - m / 2) / down * w), (float)((form.o4.X - m / 2 - q.X) / across * h))
            : new Point2f((float)((q.X - form.o1.X - m / 2) / across * w), (float)((q.Y - form.o1.Y - m / 2) / down * h));
    }

    /// <summary>The four square corner windows of the warped frame: top-left, top-right, bottom-left, bottom-right.</summary>
    public static void GenerateCornerRois(ClassicSheetSearch search, OpticalForm form, int w, int h)
    {
        var side = Math.Min((int)(form.CornerEff * form.RoiSize), Math.Min(w, h) / 2);
        search.CornerRectList = [new Rect(0, 0, side, side), new Rect(w - side, 0, side, side), new Rect(0, h - side, side, side), new Rect(w - side, h - side, side, side)];
    }

    /// <summary>Looks for the marker of every corner window not yet known; found markers stay known until a reset.</summary>
    public static void FindMarkersFromImage(ClassicSheetSearch search, OpticalForm form, Mat warped)
    {
        search.MaxBoxArea = (double)form.RoiSize * form.RoiSize;
        search.MinBoxArea = Math.Pow(search.ScaleDiff * form.RoiSize * 0.8, 2);
        search.MarkerRects ??= new RotatedRect[4];
        var windows = search.CornerRectList!;
        for (var i = 0; i < windows.Count; i++)
        {
            if (search.Markers[i])
                continue;
            using var window = new Mat(warped, windows[i]);
            if (FindMarkerInMat(search, window, windows[i]) is { } marker)
            {
                search.MarkerRects[i] = marker;
                search.Markers[i] = true;
            }
        }
        search.MarkerState = search.Markers.All(m => m);
    }

    public static RotatedRect? FindMarkerInMat(ClassicSheetSearch search, Mat window, Rect origin)
    {
        foreach (var contour in Contours(window, invert: false))
        {
            if (ContourBounds.Under(contour, search.MinBoxArea))
                continue;
            var box = Cv2.MinAreaRect(contour);
            if (!IsMarker(contour, box, search.MinBoxArea, search.MaxBoxArea))
                continue;
            var bounds = ContourBounds.Of(contour);
            return new RotatedRect(new Point2f(bounds.X + origin.X, bounds.Y + origin.Y), new Size2f(bounds.Width, bounds.Height), box.Angle);
        }
        return null;
    }

    /// <summary>Every marker-like shape on the whole warped frame whose centre lies in a corner window.</summary>
    public static List<(int Window, RotatedRect Marker)> findRotatedRectsOnImage(ClassicSheetSearch search, OpticalForm form, Mat warped)
    {
        var max = 4.0 * form.RoiSize * form.RoiSize;
        var found = new List<(int, RotatedRect)>();
        var windows = search.CornerRectList!;
        foreach (var contour in Contours(warped, invert: true))
        {
            if (ContourBounds.Under(contour, search.MinBoxArea))
                continue;
            var box = Cv2.MinAreaRect(contour);
            if (!IsMarker(contour, box, search.MinBoxArea, max))
                continue;
            for (var i = 0; i < windows.Count; i++)
                if (windows[i].Contains(new Point((int)box.Center.X, (int)box.Center.Y)))
                    found.Add((i, box));
        }
        return found;
    }

    /// <summary>
    /// The markers' inner corners in the order top-left, top-right, bottom-left, bottom-right: the largest
    /// candidate of each corner window. None unless every window has one, since a corner taken from the wrong
    /// window would warp the bubbles out of place.
    /// </summary>
    public static Point2f[]? sortRotatedRectList(List<(int Window, RotatedRect Marker)> candidates, List<Rect> windows)
    {
        var best = new RotatedRect?[windows.Count];
        foreach (var (window, marker) in candidates)
            if (best[window] is not { } known || marker.Size.Width * marker.Size.Height > known.Size.Width * known.Size.Height)
                best[window] = marker;
        if (best.Length < 4 || best.Any(b => b is null))
            return null;
        var tl = best[0]!.Value.BoundingRect();
        var tr = best[1]!.Value.BoundingRect();
        var bl = best[2]!.Value.BoundingRect();
        var br = best[3]!.Value.BoundingRect();
        return [new(tl.Right, tl.Bottom), new(tr.Left, tr.Bottom), new(bl.Right, bl.Top), new(br.Left, br.Top)];
    }

    // Beside the size and aspect limits, a marker must fill its box as a square does: a bubble, filled or
    // not, is round, and taking one for a marker would grade every bubble out of place.
    private static bool IsMarker(Point[] contour, RotatedRect box, double minArea, double maxArea)
    {
        if (box.Size.Width <= 0 || box.Size.Height <= 0)
            return false;
        var aspect = box.Size.Height / box.Size.Width;
        var area = box.Size.Width * box.Size.Height;
        return aspect > 0.5 && aspect < 2 && area > minArea && area < maxArea && Cv2.ContourArea(contour) >= MinSquareFill * area;
    }

    private static Point[][] Contours(Mat image, bool invert)
    {
        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.RGB2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, MarkerBlockSize, MarkerC);
        Cv2.GaussianBlur(grey, grey, new Size(3, 3), 2);
        if (invert)
            Cv2.BitwiseNot(grey, grey);
        Cv2.FindContours(grey, out var contours, out _, RetrievalModes.Tree, ContourApproximationModes.ApproxSimple);
        return contours;
    }

    // A straightening message is shown when its condition starts, not on every frame it lasts.
    private static bool Hint(OpticReadModule reader, string? key)
    {
        if (key != reader.ClassicHint)
        {
            reader.ClassicHint = key;
            if (key is not null)
                reader.Host.ShowTopNotification(reader.Host.GetText(key));
        }
        return false;
    }

    private static float Distance(Point2f a, Point2f b) => (float)Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
