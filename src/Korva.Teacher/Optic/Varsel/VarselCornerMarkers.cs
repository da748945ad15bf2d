using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// The three corner markers of a cut marked form and the read area they frame. The top-left corner is printed
/// blank, so a cut whose top-left box holds a marker, or whose other boxes lack one, is not upright.
/// </summary>
public static class VarselCornerMarkers
{
    /// <summary>The read area framed by the three corner markers; false unless the top-left corner alone is blank.</summary>
    public static bool FindReadArea(Mat sheet, ReaderSettings settings, out Rect readArea)
    {
        readArea = default;
        var u = sheet.Rows / VarselFormModel.Rows;
        var s = (int)(settings.VarselMarkerBoxRows * u);
        var inset = settings.VarselMarkerInsetPx;
        int w = sheet.Cols, h = sheet.Rows;
        if (s <= 0 || w < s + 2 * inset || h < s + 2 * inset)
            return false;
        var topLeft = Find(sheet, new Rect(inset, inset, s, s), settings, out _);
        var bottomLeft = Find(sheet, new Rect(inset, h - s - inset, s, s), settings, out var bl);
        var topRight = Find(sheet, new Rect(w - s - inset, inset, s, s), settings, out var tr);
        var bottomRight = Find(sheet, new Rect(w - s - inset, h - s - inset, s, s), settings, out var br);
        if (topLeft || !bottomLeft || !topRight || !bottomRight)
            return false;
        Rect b = bl.BoundingRect(), t = tr.BoundingRect(), r = br.BoundingRect();
        readArea = new Rect(b.X, t.Y, Math.Abs(b.X - (r.X + r.Width)), Math.Abs(t.Y - (r.Y + r.Height)));
        return readArea.Width > 0 && readArea.Height > 0 && readArea.X >= 0 && readArea.Y >= 0 && readArea.Right <= w && readArea.Bottom <= h;
    }

    /// <summary>
    /// The first solid square in the box, as a rotated rectangle in sheet pixels. Its centre is the box's corner
    /// moved by the shape's place in the box and the inset: the read area's edges are measured that way.
    /// </summary>
    public static bool Find(Mat sheet, Rect box, ReaderSettings settings, out RotatedRect marker)
    {
        marker = default;
        using var view = new Mat(sheet, box);
        foreach (var contour in VarselInk.Contours(view, settings, settings.VarselMarkerOffset))
        {
            if (!IsMarker(contour, box, settings))
                continue;
            var rect = Cv2.MinAreaRect(contour);
            var b = rect.BoundingRect();
            var inset = settings.VarselMarkerInsetPx;
            marker = new RotatedRect(new Point2f(b.X + box.X + inset, b.Y + box.Y + inset), new Size2f(b.Width, b.Height), rect.Angle);
            return true;
        }
        return false;
    }

    // A printed marker is a filled square. Soft or small, its corners round off, so its outline simplifies to five to
    // eight corners, not four; a thin strip (the printed outline's edge in the box) or a ring is no marker.
    private static bool IsMarker(Point[] contour, Rect box, ReaderSettings settings)
    {
        var corners = Cv2.ApproxPolyDP(contour, 0.04 * Cv2.ArcLength(contour, true), true).Length;
        if (corners < 4 || corners > settings.VarselMarkerMaxCorners)
            return false;
        var rect = Cv2.MinAreaRect(contour);
        double shortSide = Math.Min(rect.Size.Width, rect.Size.Height), longSide = Math.Max(rect.Size.Width, rect.Size.Height);
        var side = Math.Min(box.Width, box.Height);
        return shortSide >= settings.VarselMarkerMinSide * side && longSide <= settings.VarselMarkerMaxSide * side
            && longSide <= settings.VarselMarkerMaxElongation * shortSide
            && Cv2.ContourArea(contour) >= settings.VarselMarkerMinFill * shortSide * longSide;
    }
}
