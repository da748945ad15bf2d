using OpenCvSharp;
using ZXing;
using ZXing.Common;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// A second look for the code when the plain decode of a frame found none: the sheet-like outlines of the frame
/// are straightened (perspective undone, enlarged, with a margin that takes in the code's band) and decoded there.
/// A small code on a tilted or soft sheet, which the decoder misses in the frame, reads on the straightened sheet;
/// without an outline that reads, the whole frame is decoded again enlarged.
/// The points are mapped back, so the result is as the texture decode reports one (bottom row first).
/// </summary>
public sealed class CodeRescue : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly Mat _binary = new();
    private readonly ContourScan _contours = new();
    private readonly Mat _straight = new();
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE] },
    };
    private byte[] _levels = [];

    public CodeRescue(ReaderSettings settings) => _settings = settings;

    /// <summary>
    /// The code found on a straightened outline of <paramref name="grey"/> (top row first), or on the whole frame
    /// enlarged, or none.
    /// </summary>
    public Result? Decode(Mat grey)
    {
        Cv2.AdaptiveThreshold(grey, _binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, _settings.FrameBlockSize | 1, _settings.FrameInkOffset);
        // A frame of static holds tens of thousands of specks to trace and no code to find.
        if (ChangeShare(_binary) >= _settings.RescueMaxChangeShare)
            return null;
        foreach (var quad in Outlines(grey))
        {
            if (DecodeAround(grey, quad) is { } found)
                return found;
        }
        return DecodeEnlarged(grey);
    }

    // A code of two pixels a module (a far, turned or soft sheet; a classic sheet has no outline to straighten) is
    // missed by the decoder's sampling, not by its finders: the frame enlarged smoothly reads.
    private Result? DecodeEnlarged(Mat grey)
    {
        var scale = Math.Min(_settings.RescueEnlargement, _settings.RescueEnlargedMaxSide / (double)Math.Max(grey.Cols, grey.Rows));
        if (scale < 1.25)
            return null;
        var size = new Size((int)Math.Round(grey.Cols * scale), (int)Math.Round(grey.Rows * scale));
        Cv2.Resize(grey, _straight, size, 0, 0, InterpolationFlags.Cubic);
        double sx = (double)size.Width / grey.Cols, sy = (double)size.Height / grey.Rows;
        return DecodeStraight(grey.Rows, points => [.. points.Select(p => new Point2f((float)((p.X + 0.5) / sx - 0.5), (float)((p.Y + 0.5) / sy - 0.5)))]);
    }

    // The largest convex four-cornered outer outlines of the frame, largest first: the paper's edge on a dark desk,
    // the printed outline on a light one (outer ones only: a frame of noise yields a fraction of its contours).
    private List<Point2f[]> Outlines(Mat grey)
    {
        var minArea = 0.2 * _settings.MinSheetShare * grey.Rows * grey.Cols;
        var found = new List<(Point2f[] Quad, double Area)>();
        foreach (var contour in _contours.Find(_binary, RetrievalModes.External, c => !ContourBounds.Under(c, minArea)))
        {
            var area = Cv2.ContourArea(contour);
            if (area < minArea || area > _settings.MaxSheetShare * grey.Rows * grey.Cols)
                continue;
            var quad = Cv2.ApproxPolyDP(contour, 0.03 * Cv2.ArcLength(contour, true), true);
            if (quad.Length == 4 && Cv2.IsContourConvex(quad))
                found.Add(([.. quad.Select(p => new Point2f(p.X, p.Y))], area));
        }
        return [.. found.OrderByDescending(f => f.Area).Take(_settings.RescueOutlines).Select(f => f.Quad)];
    }

    // The share of neighbouring pixel pairs along every fourth row of a 0/255 image that differ.
    private static double ChangeShare(Mat binary)
    {
        long changes = 0, pairs = 0;
        int rows = binary.Rows, cols = binary.Cols;
        var pixels = binary.AsSpan<byte>();
        for (var y = 0; y < rows; y += 4)
        {
            var row = pixels.Slice(y * cols, cols);
            for (var x = 1; x < row.Length; x++)
                changes += row[x] != row[x - 1] ? 1 : 0;
            pairs += row.Length - 1;
        }
        return pairs == 0 ? 0 : changes / (double)pairs;
    }

    private Result? DecodeAround(Mat grey, Point2f[] quad)
    {
        double side01 = quad[0].DistanceTo(quad[1]), side12 = quad[1].DistanceTo(quad[2]);
        double side23 = quad[2].DistanceTo(quad[3]), side30 = quad[3].DistanceTo(quad[0]);
        double w = Math.Max(side01, side23), h = Math.Max(side12, side30);
        var scale = Math.Min(_settings.RescueScale, _settings.RescueMaxSide / ((1 + 2 * _settings.RescueMargin) * Math.Max(w, h)));
        double sw = w * scale, sh = h * scale, margin = _settings.RescueMargin * Math.Max(sw, sh);
        var size = new Size((int)(sw + 2 * margin), (int)(sh + 2 * margin));
        Point2f[] target =
        [
            new((float)margin, (float)margin), new((float)(margin + sw), (float)margin),
            new((float)(margin + sw), (float)(margin + sh)), new((float)margin, (float)(margin + sh)),
        ];
        using var transform = Cv2.GetPerspectiveTransform(quad, target);
        if (grey.Type() == MatType.CV_8UC1 && size.Width > 0 && size.Height > 0)
            GreyWarp.Warp(grey, _straight, transform, size, BorderTypes.Constant, 255);
        else
            Cv2.WarpPerspective(grey, _straight, transform, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(255));
        using var back = transform.Inv();
        return DecodeStraight(grey.Rows, points => Cv2.PerspectiveTransform(points, back));
    }

    // Decodes _straight; toFrame takes its points back to the frame's (top row first).
    private Result? DecodeStraight(int frameRows, Func<Point2f[], Point2f[]> toFrame)
    {
        var count = _straight.Rows * _straight.Cols;
        if (_levels.Length != count)
            _levels = new byte[count];
        _straight.AsSpan<byte>().CopyTo(_levels);
        Result? result;
        try
        {
            result = _reader.Decode(new RGBLuminanceSource(_levels, _straight.Cols, _straight.Rows, RGBLuminanceSource.BitmapFormat.Gray8));
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            return null;
        }
        if (result?.ResultPoints is not { Length: >= 3 } points || points.Take(3).Any(p => p is null))
            return null;
        var inFrame = toFrame([.. points.Take(3).Select(p => new Point2f(p.X, p.Y))]);
        // As the texture decode reports points: rows counted from the frame's last row.
        var reported = inFrame.Select(p => new ResultPoint(p.X, frameRows - 1 - p.Y)).ToArray();
        return new Result(result.Text, result.RawBytes, reported, result.BarcodeFormat);
    }

    public void Dispose()
    {
        _binary.Dispose();
        _straight.Dispose();
    }
}
