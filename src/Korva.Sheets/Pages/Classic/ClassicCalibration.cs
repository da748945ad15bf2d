using Korva.Forms.Classic;
using Korva.Forms.Qr;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// Makes the classic layout asset from the printed sheets: each design's sheet is printed, its QR code decoded
/// as the reader decodes a camera frame (pixels bottom row first), and the finder centres the decoder reports
/// are written back in layout units, top row first, beside the markers' centres.
/// </summary>
public static class ClassicCalibration
{
    /// <summary>A test code of the optic type; every 14-digit code prints the same symbol size.</summary>
    public static string ProbeCode(string opticCode) => "03410000001" + opticCode + "1";

    public static OpticalForms CalibrateAll() => new() { Data = [.. ClassicPageDesigns.All.Select(Calibrate)] };

    public static OpticalForm Calibrate(ClassicPageDesign design)
    {
        var layout = ClassicSheetLayout.For(design);
        var type = ClassicOpticTypes.Find(design.Code)!;
        var (w, h) = (layout.LayoutSize.Width, layout.LayoutSize.Height);
        var half = design.MarkerSize / 2.0;
        var (q1, q2, q3) = MeasureFinders(layout);
        return new OpticalForm
        {
            OpticCode = design.Code,
            O1 = Pair(new Point2d(half, half)),
            O2 = Pair(new Point2d(half, h - half)),
            O3 = Pair(new Point2d(w - half, h - half)),
            O4 = Pair(new Point2d(w - half, half)),
            Q1 = Pair(q1),
            Q2 = Pair(q2),
            Q3 = Pair(q3),
            IsVertical = design.Portrait,
            CornerEff = design.CornerEff,
            RoiSize = design.RoiSize,
            Questions = type.Questions,
            Options = type.Options,
            Radius = type.Radius,
            HasStudentNumber = design.HasStudentNumber,
            StudentNo = design.StudentNo ?? new(),
        };
    }

    /// <summary>The finder centres of the printed sheet's QR code, as the decoder reports them, in layout units.</summary>
    public static (Point2d Q1, Point2d Q2, Point2d Q3) MeasureFinders(ClassicSheetLayout layout)
    {
        using var page = ClassicPageRenderer.Render(layout, ProbeCode(layout.OpticCode));
        using var rgba = new Mat();
        Cv2.CvtColor(page.Image, rgba, ColorConversionCodes.BGR2RGBA);
        using var texture = new Mat();
        Cv2.Flip(rgba, texture, FlipMode.X);
        var decoded = new BaseQr(texture.AsSpan<byte>(), texture.Cols, texture.Rows);
        if (decoded.qrResult is not { } found)
            throw new InvalidOperationException($"The QR code of classic sheet {layout.OpticCode} cannot be decoded.");
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        Point2d Units(Point2f reported)
        {
            var rowFromTop = texture.Rows - 1 - reported.Y;
            return new Point2d((reported.X / page.PxPerMm - origin.X) / scale, (rowFromTop / page.PxPerMm - origin.Y) / scale);
        }
        return (Units(found.q1p), Units(found.q2p), Units(found.q3p));
    }

    private static List<int> Pair(Point2d p) =>
        [(int)Math.Round(p.X, MidpointRounding.AwayFromZero), (int)Math.Round(p.Y, MidpointRounding.AwayFromZero)];
}
