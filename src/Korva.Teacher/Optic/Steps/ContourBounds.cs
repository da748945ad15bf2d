using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// A contour's upright bounding box, as the library's bounding rectangle gives it (the last pixel included),
/// summed in managed code: the library's call pins and wraps each point array in a finalizable object, and the
/// steps ask it for every one of a frame's hundreds of contours.
/// </summary>
public static class ContourBounds
{
    public static Rect Of(ReadOnlySpan<Point> contour)
    {
        if (contour.IsEmpty)
            return default;
        int left = contour[0].X, right = left, top = contour[0].Y, bottom = top;
        foreach (var p in contour[1..])
        {
            left = Math.Min(left, p.X);
            right = Math.Max(right, p.X);
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
        }
        return new Rect(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// True when no rotated rectangle around <paramref name="contour"/> can reach <paramref name="area"/>: its
    /// smallest one is never larger than the upright box, so the library's fit can be skipped.
    /// </summary>
    public static bool Under(ReadOnlySpan<Point> contour, double area)
    {
        var box = Of(contour);
        return (double)box.Width * box.Height < area;
    }
}
