/*
 * Takes a camera frame to an upright picture of the sheet, ready for FmtMarkReading. Run first
 * needs a QR code from DecodeMirrored, then a four-cornered outline, and returns early with a
 * partly filled Outcome when either is missing. The code's first result point decides which corner
 * is which, so the outline alone is not enough. The timing marks are returned from top to bottom,
 * and callers compare their count with the layout's rows before they trust the picture.
 */
using System.Runtime.InteropServices;
using Korva.Sheets.Pages.Fmt;
using OpenCvSharp;
using ZXing;

namespace Korva.Sheets.Tests;

/// <summary>
/// The app's FMT sheet search, step for step, as a test oracle: decode the QR from the bottom-row-first pixels,
/// find the outline among the five largest contours, order its corners from the QR's first result point by the
/// template's corner order, cut, scale, mirror and count the timing marks.
/// </summary>
internal static class FmtSheetSearch
{
    /// <summary>
    /// Filled only as far as the search got: no Qr means nothing else was tried, and no Corners
    /// means no outline passed. Whoever receives the Reading must dispose it.
    /// </summary>
    public sealed record Outcome(Result? Qr, Point2f[]? Corners, int TimingMarks, Mat? Reading, IReadOnlyList<RotatedRect>? Dots = null);

    /// <summary>
    /// FlipMode.X turns the picture upside down, so the result points count y from the bottom of
    /// the frame. Gives null when nothing is decoded.
    /// </summary>
    public static Result? DecodeMirrored(Mat bgrFrame)
    {
        using var flipped = new Mat();
        Cv2.Flip(bgrFrame, flipped, FlipMode.X);
        using var rgba = new Mat();
        Cv2.CvtColor(flipped, rgba, ColorConversionCodes.BGR2RGBA);
        // Four bytes per pixel, copied as one block. That works because the freshly converted Mat
        // holds its rows without gaps.
        var bytes = new byte[rgba.Total() * 4];
        Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        var reader = new BarcodeReaderGeneric { AutoRotate = true, Options = { TryHarder = false } };
        var result = reader.Decode(new RGBLuminanceSource(bytes, rgba.Width, rgba.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
        // The reader is not limited to one format, so another kind of barcode can come back and is
        // turned away here.
        return result?.BarcodeFormat == BarcodeFormat.QR_CODE ? result : null;
    }

    public static Outcome Run(Mat bgrFrame, FmtSheetLayout layout)
    {
        var qr = DecodeMirrored(bgrFrame);
        if (qr is null)
            return new Outcome(null, null, 0, null);
        using var rgba = new Mat();
        Cv2.CvtColor(bgrFrame, rgba, ColorConversionCodes.BGR2RGBA);
        using var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 30);
        // Contours are traced around white areas, so the dark outline has to become white first.
        Cv2.BitwiseNot(grey, grey);
        Cv2.FindContours(grey.Clone(), out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        var ordered = contours.OrderByDescending(c => Cv2.ContourArea(c)).Take(5).ToList();
        if (ordered.Count < 5)
            return new Outcome(qr, null, 0, null);
        Point2f[]? corners = null;
        foreach (var contour in ordered)
        {
            var floats = contour.Select(p => new Point2f(p.X, p.Y)).ToArray();
            var approx = Cv2.ApproxPolyDP(floats, 0.04 * Cv2.ArcLength(contour, true), true);
            var area = Cv2.ContourArea(contour);
            // In a 640 x 480 frame of 307,200 pixels the upper limit drops a shape that fills
            // nearly the whole picture, and the lower one drops small squares.
            if (area < 5000 || area > 300000 || approx.Length != 4)
                continue;
            var reference = qr.ResultPoints[0];
            // The reference point comes from the flipped picture and the corners from the
            // unflipped one. The template's corner order ranks corners by exactly this distance,
            // so flipping just one of them would change the ranks.
            var byDistance = approx.OrderBy(p => MathF.Sqrt((p.X - reference.X) * (p.X - reference.X) + (p.Y - reference.Y) * (p.Y - reference.Y))).ToArray();
            // Each entry is a rank by distance, with 0 the nearest. Order 2031 puts the third
            // nearest corner first, then the nearest, the farthest and the second nearest.
            corners = layout.CornerOrder.Select(d => byDistance[d]).ToArray();
            // Contours run from large to small, so the largest one that passes is used.
            break;
        }
        if (corners is null)
            return new Outcome(qr, null, 0, null);

        int w = bgrFrame.Width, h = bgrFrame.Height;
        // The four targets are top-left, bottom-left, top-right and bottom-right of the cut, in
        // that order. The flip further down then swaps top and bottom, so the first corner ends at
        // the bottom left of the reading.
        using var transform = Cv2.GetPerspectiveTransform(corners, [new(0, 0), new(0, h), new(w, 0), new(w, h)]);
        using var cut = new Mat();
        Cv2.WarpPerspective(rgba, cut, transform, new Size(w, h));
        // The long side is fixed and the other follows the layout: an upright layout of 20 by 40
        // units becomes 320 x 640.
        var size = layout.IsVertical
            ? new Size((int)(float)(layout.Width / layout.Height * 640), 640)
            : new Size(480, (int)(float)(layout.Height / layout.Width * 480));
        using var show = new Mat();
        Cv2.Resize(cut, show, size);
        // Not disposed here, because it leaves the method inside the Outcome.
        var reading = new Mat();
        Cv2.Flip(show, reading, FlipMode.X);

        var unit = (double)(float)(reading.Width / (float)layout.Width);
        var stripWidth = 2 * unit;
        var x = layout.TimingOnRight ? reading.Width - stripWidth - 5 : 5;
        // The strip is two units wide and starts 5 pixels down, the offset FmtMarkReading adds
        // back to the dots. For a width of 320 and a unit of 10, a strip on the right starts at
        // 295.
        using var strip = new Mat(reading, new Rect((int)x, 5, (int)stripWidth, reading.Height - 10));
        using var stripGrey = new Mat();
        Cv2.CvtColor(strip, stripGrey, ColorConversionCodes.RGBA2GRAY);
        Cv2.AdaptiveThreshold(stripGrey, stripGrey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 80);
        Cv2.BitwiseNot(stripGrey, stripGrey);
        Cv2.FindContours(stripGrey, out var dots, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        // Sorting by height makes the index of a mark its row number.
        var marks = dots.Select(d => Cv2.MinAreaRect(d)).OrderBy(r => r.Center.Y).ToList();
        return new Outcome(qr, corners, dots.Length, reading, marks);
    }
}
