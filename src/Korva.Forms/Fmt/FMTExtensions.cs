using OpenCvSharp;
using ZXing;

namespace Korva.Forms.Fmt;

public static class FMTExtensions
{
    /// <summary>
    /// Puts the four sheet corners in the order the template expects: the corners are ranked by their
    /// distance to the QR code's result point 0 (as the decoder reports it, nearest first), and each
    /// digit of <paramref name="cornerOrder"/> picks the corner of that rank. None without a decode
    /// result or when a digit is not a rank of the given corners.
    /// </summary>
    public static List<Point2f>? GetSortedPoints(this IReadOnlyList<Point2f> corners, Result? qrResult,
        IReadOnlyList<int> cornerOrder)
    {
        if (qrResult?.ResultPoints is not { Length: > 0 } points || points[0] is null)
            return null;
        var reference = new Point2f(points[0].X, points[0].Y);
        // OrderBy is stable: equal distances keep the corners' own order.
        var ranked = corners.Select(p => new OrderedPoint(p, Distance(p, reference))).OrderBy(o => o.distance).ToList();
        var sorted = new List<Point2f>(cornerOrder.Count);
        foreach (var rank in cornerOrder)
        {
            if (rank < 0 || rank >= ranked.Count)
                return null;
            sorted.Add(ranked[rank].pnt);
        }
        return sorted;
    }

    private static float Distance(Point2f a, Point2f b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
