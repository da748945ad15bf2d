using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Finds the printed outline of a sheet in a grey frame: four-cornered outlines of a plausible size and shape,
/// the paper's own edge (which holds the code) put last, each straightened by the code's own axes so that any
/// turn of the sheet in the image reads upright. The caller takes the first candidate whose timing marks check.
/// </summary>
public sealed class SheetLocator : IDisposable
{
    public const int MaxCandidates = 3;

    private readonly ReaderSettings _settings;
    private readonly Mat _binary = new();
    private readonly ContourScan _contours = new();

    public SheetLocator(ReaderSettings settings) => _settings = settings;

    /// <summary>
    /// The outlines that may be the sheet, most likely first; <paramref name="aspect"/> is the outline's width over
    /// its height, <paramref name="rows"/> its grid rows. Empty with the reason when none may be.
    /// </summary>
    public List<LocatedSheet> Candidates(Mat grey, CodeFinders code, double aspect, int rows, out ReadRefusal refusal) =>
        Candidates(grey, code, aspect, rows, _settings.FrameInkOffset, out refusal);

    /// <summary>The candidates with the outline's ink taken from <paramref name="inkOffset"/> grey levels under the local mean.</summary>
    public List<LocatedSheet> Candidates(Mat grey, CodeFinders code, double aspect, int rows, double inkOffset, out ReadRefusal refusal)
    {
        var found = new List<(LocatedSheet Sheet, double Area, bool HoldsCode)>();
        refusal = ReadRefusal.SheetNotFound;
        if (code.Mirrored)
        {
            refusal = ReadRefusal.Mirrored;
            return [];
        }
        var tooSmall = false;
        foreach (var (quad, refined, area) in Outlines(grey, inkOffset))
        {
            if (Straighten(refined, code) is not { } corners)
                continue;
            if (!ShapeFits(corners, aspect))
                continue;
            // Readable is a matter of pixels between rows, not of the frame's share: a wide or large frame holds a
            // readable sheet in a small part of it.
            var pitch = FarRowPitch(corners, rows);
            if (pitch < _settings.MinRowPitchPx)
            {
                tooSmall = true;
                continue;
            }
            var holdsCode = Cv2.PointPolygonTest(quad, code.Centre, false) >= 0;
            found.Add((new LocatedSheet(corners, pitch), area, holdsCode));
        }
        if (found.Count == 0)
        {
            if (tooSmall)
                refusal = ReadRefusal.SheetTooSmall;
            return [];
        }
        // The outline never holds its own code; the paper's edge (a dark desk) and the frame around it do, so they
        // come last, and not at all beside an outline too small to read.
        if (tooSmall)
            found.RemoveAll(f => f.HoldsCode);
        if (found.Count == 0)
        {
            refusal = ReadRefusal.SheetTooSmall;
            return [];
        }
        refusal = ReadRefusal.None;
        return [.. found.OrderBy(f => f.HoldsCode).ThenByDescending(f => f.Area).Take(MaxCandidates).Select(f => f.Sheet)];
    }

    /// <summary>
    /// Every convex four-cornered outline of the frame from a fifth of the smallest readable sheet (to tell "too far"
    /// from "not there") to the largest: the simplified polygon, its corners refined along its sides, and its area.
    /// </summary>
    public IEnumerable<(Point[] Quad, Point2f[] Corners, double Area)> Outlines(Mat grey) => Outlines(grey, _settings.FrameInkOffset);

    /// <summary>As <see cref="Outlines(Mat)"/>, with the ink taken from <paramref name="inkOffset"/> grey levels under the local mean.</summary>
    public IEnumerable<(Point[] Quad, Point2f[] Corners, double Area)> Outlines(Mat grey, double inkOffset)
    {
        var blockSize = _settings.FrameBlockSize | 1;
        Cv2.AdaptiveThreshold(grey, _binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, blockSize, inkOffset);
        double frameArea = grey.Rows * (double)grey.Cols;
        double minArea = _settings.MinSheetShare * frameArea, maxArea = _settings.MaxSheetShare * frameArea;
        var contours = _contours.Find(_binary, RetrievalModes.List, c => c.Length >= 4 && !ContourBounds.Under(c, minArea * 0.2));
        foreach (var contour in contours)
        {
            var area = Cv2.ContourArea(contour);
            if (area > maxArea || area < minArea * 0.2)
                continue;
            var quad = Cv2.ApproxPolyDP(contour, 0.03 * Cv2.ArcLength(contour, true), true);
            if (quad.Length != 4 || !Cv2.IsContourConvex(quad))
                continue;
            yield return (quad, Refine(contour, quad), area);
        }
    }

    /// <summary>
    /// The grid row pitch at the sheet's far edge, in frame pixels: the shorter side over the rows, shortened
    /// again as much as the far end is narrower than the near one.
    /// </summary>
    public static double FarRowPitch(Point2f[] corners, int rows)
    {
        double left = corners[0].DistanceTo(corners[3]), right = corners[1].DistanceTo(corners[2]);
        double top = corners[0].DistanceTo(corners[1]), bottom = corners[3].DistanceTo(corners[2]);
        var narrowing = Math.Min(top, bottom) / Math.Max(top, bottom);
        return Math.Min(left, right) / Math.Max(1, rows) * narrowing;
    }

    /// <summary>
    /// The four corners in upright order (top-left, top-right, bottom-right, bottom-left): the turn of the outline
    /// whose up and right agree best with the code's. None when no turn agrees within 45 degrees.
    /// </summary>
    public static Point2f[]? Straighten(Point2f[] quad, CodeFinders code)
    {
        // Clockwise on screen (y down) is a positive shoelace sum.
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
            sum += quad[i].X * quad[(i + 1) % 4].Y - quad[(i + 1) % 4].X * quad[i].Y;
        var ring = sum > 0 ? quad : [quad[0], quad[3], quad[2], quad[1]];
        var up = Unit(code.Up);
        var right = Unit(code.Right);
        var best = -1;
        var bestScore = double.MinValue;
        for (var s = 0; s < 4; s++)
        {
            Point2f tl = ring[s], tr = ring[(s + 1) % 4], br = ring[(s + 2) % 4], bl = ring[(s + 3) % 4];
            var score = Dot(Unit(tr - tl + (br - bl)), right) + Dot(Unit(tl - bl + (tr - br)), up);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (bestScore < 2 * Math.Cos(Math.PI / 4))
            return null;
        return [ring[best], ring[(best + 1) % 4], ring[(best + 2) % 4], ring[(best + 3) % 4]];
    }

    // Width over height of the outline, both sides averaged, against the template's; a tilt shortens one side.
    private bool ShapeFits(Point2f[] c, double aspect)
    {
        var width = (c[0].DistanceTo(c[1]) + c[3].DistanceTo(c[2])) / 2;
        var height = (c[0].DistanceTo(c[3]) + c[1].DistanceTo(c[2])) / 2;
        if (height <= 0 || aspect <= 0)
            return false;
        var ratio = width / height / aspect;
        return ratio > 1 - _settings.AspectTolerance && ratio < 1 / (1 - _settings.AspectTolerance);
    }

    // Each side is fitted through the contour's points along it (away from the corners), and the corners are
    // where neighbouring sides meet: steadier than the simplified polygon's vertices, which sit on single pixels.
    private static Point2f[] Refine(Point[] contour, Point[] quad)
    {
        var index = new int[4];
        for (var k = 0; k < 4; k++)
            index[k] = Array.IndexOf(contour, quad[k]);
        var lines = new (Point2d P, Point2d D)?[4];
        for (var k = 0; k < 4; k++)
        {
            int from = index[k], to = index[(k + 1) % 4];
            // A side runs forward along the contour; a polygon that came out reversed keeps its own vertices.
            if (from < 0 || to < 0 || (to - from + contour.Length) % contour.Length > contour.Length / 2)
                return ToFloat(quad);
            Point2f a = quad[k], b = quad[(k + 1) % 4];
            var length = a.DistanceTo(b);
            var points = new List<Point2f>();
            for (var i = from; i != to; i = (i + 1) % contour.Length)
            {
                var p = contour[i];
                if (Math.Min(((Point2f)p).DistanceTo(a), ((Point2f)p).DistanceTo(b)) > 0.1 * length)
                    points.Add(p);
            }
            if (points.Count < 2)
                points = [a, b];
            var line = Cv2.FitLine(points, DistanceTypes.L2, 0, 0.01, 0.01);
            lines[k] = (new Point2d(line.X1, line.Y1), new Point2d(line.Vx, line.Vy));
        }
        var corners = new Point2f[4];
        for (var k = 0; k < 4; k++)
        {
            // Corner k is where the side ending at it meets the side starting from it.
            var meet = Meet(lines[(k + 3) % 4]!.Value, lines[k]!.Value);
            corners[k] = meet is { } m && ((Point2f)quad[k]).DistanceTo(m) < 6 ? m : quad[k];
        }
        return corners;
    }

    private static Point2f? Meet((Point2d P, Point2d D) a, (Point2d P, Point2d D) b)
    {
        var cross = a.D.X * b.D.Y - a.D.Y * b.D.X;
        if (Math.Abs(cross) < 1e-6)
            return null;
        var t = ((b.P.X - a.P.X) * b.D.Y - (b.P.Y - a.P.Y) * b.D.X) / cross;
        return new Point2f((float)(a.P.X + t * a.D.X), (float)(a.P.Y + t * a.D.Y));
    }

    private static Point2f[] ToFloat(Point[] quad) => [.. quad.Select(p => new Point2f(p.X, p.Y))];

    private static Point2f Unit(Point2f v)
    {
        var length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > 0 ? new Point2f(v.X / length, v.Y / length) : v;
    }

    private static double Dot(Point2f a, Point2f b) => a.X * b.X + a.Y * b.Y;

    public void Dispose() => _binary.Dispose();
}
