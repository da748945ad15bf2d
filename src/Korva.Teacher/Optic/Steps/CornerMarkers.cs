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
        if (side < 2 || expected.Count == 0)
            return null;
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
            if (aspect < 0.6 || aspect > 1 / 0.6 || Cv2.ContourArea(contour) < MinSquareFill * area)
                continue;
            squares.Add(box.Center);
        }
        var found = new Point2f[expected.Count];
        for (var i = 0; i < expected.Count; i++)
        {
            var nearest = squares.Where(s => s.DistanceTo(expected[i]) <= reach).OrderBy(s => s.DistanceTo(expected[i])).Take(1).ToList();
            if (nearest.Count == 0)
                return null;
            found[i] = nearest[0];
        }
        // Two expected places taking one shape: the sheet is not where it was expected.
        for (var i = 0; i < found.Length; i++)
            for (var j = i + 1; j < found.Length; j++)
                if (found[i].DistanceTo(found[j]) < side)
                    return null;
        return found;
    }

    public void Dispose() => _binary.Dispose();
}
