using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Finds a sheet's printed square corner markers in a grey frame near where they are expected: dark shapes that
/// fill their box as a square does (a bubble, filled or not, is round), of about the expected size, each the one
/// nearest its expected place. Keeps its images between frames; one per thread.
/// </summary>
public sealed class CornerMarkers : IDisposable
{
    private const double MinSquareFill = 0.8;
    private const double InkOffset = 12;

    private readonly Mat _binary = new();
    private readonly ContourScan _contours = new();

    /// <summary>
    /// The centres of the markers expected at <paramref name="expected"/> (frame pixels), each of side about
    /// <paramref name="side"/> pixels and within <paramref name="reach"/> pixels of its place; none unless every
    /// one is found, and found once.
    /// </summary>
    public Point2f[]? Find(Mat grey, IReadOnlyList<Point2f> expected, double side, double reach)
    {
        var near = Candidates(grey, expected, side, reach, MinSquareFill, 1);
        if (near.Length == 0 || near.Any(c => c.Count == 0))
            return null;
        var found = near.Select(c => c[0]).ToArray();
        return Distinct(found, side) ? found : null;
    }

    /// <summary>
    /// For each expected place, up to <paramref name="most"/> square shapes within <paramref name="reach"/> of it,
    /// nearest first, that fill at least <paramref name="minFill"/> of their box.
    /// </summary>
    public List<Point2f>[] Candidates(Mat grey, IReadOnlyList<Point2f> expected, double side, double reach, double minFill, int most)
    {
        if (side < 2 || expected.Count == 0)
            return [.. expected.Select(_ => new List<Point2f>())];
        var block = Math.Max(11, (int)(3 * side) | 1);
        Cv2.AdaptiveThreshold(grey, _binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, block, InkOffset);
        double minArea = 0.35 * side * side, maxArea = 2.5 * side * side;
        var squares = new List<Point2f>();
        foreach (var contour in _contours.Find(_binary, RetrievalModes.List, c => c.Length >= 4 && !ContourBounds.Under(c, minArea)))
        {
            var box = Cv2.MinAreaRect(contour);
            var area = box.Size.Width * box.Size.Height;
            if (area < minArea || area > maxArea || box.Size.Width <= 0 || box.Size.Height <= 0)
                continue;
            var aspect = box.Size.Width / box.Size.Height;
            if (aspect < 0.6 || aspect > 1 / 0.6 || Cv2.ContourArea(contour) < minFill * area)
                continue;
            squares.Add(box.Center);
        }
        return [.. expected.Select(e => squares.Where(s => s.DistanceTo(e) <= reach).OrderBy(s => s.DistanceTo(e)).Take(most).ToList())];
    }

    /// <summary>Two expected places taking one shape: the sheet is not where it was expected.</summary>
    public static bool Distinct(IReadOnlyList<Point2f> found, double side)
    {
        for (var i = 0; i < found.Count; i++)
            for (var j = i + 1; j < found.Count; j++)
                if (found[i].DistanceTo(found[j]) < side)
                    return false;
        return true;
    }

    public void Dispose() => _binary.Dispose();
}
