/*
 * Holds one page bitmap and converts millimetres from the top-left corner into pixels, so drawing
 * code can work in paper units at the dpi fixed on construction.
 */
using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>A white A4 page at print resolution (BGR, top row first) with millimetre helpers.</summary>
public sealed class PrintPage : IDisposable
{
    public const double A4WidthMm = 210.0;
    public const double A4HeightMm = 297.0;
    public const int DefaultDpi = 200;

    public PrintPage(int dpi = DefaultDpi, bool landscape = false)
    {
        if (dpi is < 50 or > 1200)
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "Print resolution must be 50 to 1200 dpi.");
        Dpi = dpi;
        WidthMm = landscape ? A4HeightMm : A4WidthMm;
        HeightMm = landscape ? A4WidthMm : A4HeightMm;
        // Mat takes rows before columns, hence height first: portrait A4 at 200 dpi gives 2339
        // rows by 1654 columns.
        Image = new Mat(Px(HeightMm), Px(WidthMm), MatType.CV_8UC3, Scalar.All(255));
    }

    public int Dpi { get; }
    public double WidthMm { get; }
    public double HeightMm { get; }

    /// <summary>The page pixels (BGR).</summary>
    public Mat Image { get; }

    public double PxPerMm => Dpi / 25.4;

    /// <summary>
    /// Rounds to a whole pixel, so a thin width can become 0: 0.05 mm at 200 dpi is 0.39 px.
    /// </summary>
    public int Px(double mm) => (int)Math.Round(mm * PxPerMm);

    public double ToPx(double mm) => mm * PxPerMm;

    public Point2d ToPx(double xMm, double yMm) => new(xMm * PxPerMm, yMm * PxPerMm);

    public Rect2d ToPx(Rect2d mm) => new(mm.X * PxPerMm, mm.Y * PxPerMm, mm.Width * PxPerMm, mm.Height * PxPerMm);

    public void Dispose() => Image.Dispose();
}
