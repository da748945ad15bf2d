using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Finds the timing marks in the strip along the sheet's reference edge and checks them: one per row, evenly
/// spaced along a smooth line, of like size, in one column, spanning the sheet. A count that merely matches is
/// not enough: a lost mark and a split one elsewhere would shift a block of rows.
/// </summary>
public sealed class TimingMarkCheck : IDisposable
{
    /// <summary>The strip starts this far inside the cut, clear of the outline's stroke.</summary>
    public const int StripInset = 5;

    private readonly ReaderSettings _settings;
    private readonly Mat _binary = new();
    private readonly Mat _strip = new();
    private readonly int[] _histogram = new int[256];

    public TimingMarkCheck(ReaderSettings settings) => _settings = settings;

    /// <summary>The strip's rectangle in a reading image <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Rect Strip(FmtRefType side, double unit, int width, int height)
    {
        var stripWidth = (int)(2 * unit);
        var x = side == FmtRefType.D ? StripInset : (int)(width - 2 * unit - StripInset);
        return new Rect(x, StripInset, stripWidth, height - 2 * StripInset).Intersect(new Rect(0, 0, width, height));
    }

    /// <summary>The checked marks of a reading image (grey, top row first), or none with the reason.</summary>
    public TimingMarks? Find(Mat reading, FmtRefType side, double unit, int rows, out ReadRefusal refusal)
    {
        refusal = ReadRefusal.TimingMarks;
        var strip = Strip(side, unit, reading.Cols, reading.Rows);
        if (rows <= 1 || strip.Width < 4 || strip.Height < rows * 2)
            return null;
        using var view = new Mat(reading, strip);
        var (paper, ink) = Levels(view);
        if (paper < _settings.MinPaperGrey)
        {
            refusal = ReadRefusal.TooDark;
            return null;
        }
        if (paper - ink < _settings.MinMarkContrast * paper)
        {
            refusal = ReadRefusal.Blurred;
            return null;
        }

        var expectedPitch = reading.Rows / (double)rows;
        // The block takes in a mark and the paper around it; ink is what lies well under that local mean.
        var block = Math.Max(3, (int)(2 * unit) | 1);
        Cv2.AdaptiveThreshold(view, _binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, block, 0.2 * (paper - ink));
        Cv2.FindContours(_binary, out Point[][] blobs, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);

        var marks = new List<RotatedRect>();
        foreach (var blob in blobs)
        {
            var box = ContourBounds.Of(blob);
            if (box.Height < 0.12 * expectedPitch || box.Height > 0.95 * expectedPitch || box.Width < 0.35 * unit || box.Width > 1.9 * unit)
                continue;
            if (Centroid(blob) is not { } c)
                continue;
            var centre = new Point2f((float)c.X + strip.X, (float)c.Y + strip.Y);
            marks.Add(new RotatedRect(centre, new Size2f(box.Width, box.Height), 0));
        }
        if (marks.Count != rows)
            return null;
        marks.Sort((a, b) => a.Center.Y.CompareTo(b.Center.Y));
        if (!Regular(marks, expectedPitch, unit, reading.Rows, out var pitch))
            return null;
        refusal = ReadRefusal.None;
        return new TimingMarks(marks, pitch, paper, ink);
    }

    /// <summary>
    /// The centre of the area a contour encloses, as the library's contour moments give it (m10 / m00, m01 / m00),
    /// none for a contour without area. Summed here: the library's call leaves a finalizable object per blob.
    /// </summary>
    public static Point2d? Centroid(Point[] contour)
    {
        if (contour.Length < 3)
            return null;
        // Integer sums are exact, as the library's double sums of integer points are.
        long a00 = 0, a10 = 0, a01 = 0;
        var previous = contour[^1];
        foreach (var p in contour)
        {
            long cross = (long)previous.X * p.Y - (long)p.X * previous.Y;
            a00 += cross;
            a10 += cross * (previous.X + p.X);
            a01 += cross * (previous.Y + p.Y);
            previous = p;
        }
        if (a00 == 0)
            return null;
        // The library scales by 1/2 and 1/6 (signed by the turning direction), which cancels in the ratio.
        double sign = a00 > 0 ? 1 : -1, m00 = a00 * (sign * 0.5);
        return new Point2d(a10 * (sign * (1.0 / 6)) / m00, a01 * (sign * (1.0 / 6)) / m00);
    }

    private bool Regular(List<RotatedRect> marks, double expectedPitch, double unit, int height, out double pitch)
    {
        var n = marks.Count;
        pitch = (marks[n - 1].Center.Y - marks[0].Center.Y) / (n - 1);
        // The marks span the sheet: a cut of the wrong outline puts them elsewhere.
        if (pitch < 0.85 * expectedPitch || pitch > 1.05 * expectedPitch)
            return false;
        if (marks[0].Center.Y > 1.5 * pitch || height - marks[n - 1].Center.Y > 1.5 * pitch)
            return false;
        for (var i = 1; i < n; i++)
        {
            var gap = marks[i].Center.Y - marks[i - 1].Center.Y;
            if (Math.Abs(gap - pitch) > _settings.MarkGapTolerance * pitch)
                return false;
        }
        if (!OnSmoothLine(marks, pitch))
            return false;
        var heights = marks.Select(m => (double)m.Size.Height).Order().ToArray();
        var widths = marks.Select(m => (double)m.Size.Width).Order().ToArray();
        var xs = marks.Select(m => (double)m.Center.X).Order().ToArray();
        double medianHeight = heights[n / 2], medianWidth = widths[n / 2], medianX = xs[n / 2];
        var tolerance = _settings.MarkSizeTolerance;
        foreach (var m in marks)
        {
            if (Math.Abs(m.Size.Height - medianHeight) > tolerance * medianHeight + 1 || Math.Abs(m.Size.Width - medianWidth) > tolerance * medianWidth + 1)
                return false;
            if (Math.Abs(m.Center.X - medianX) > _settings.MarkColumnTolerance * unit)
                return false;
        }
        return true;
    }

    // A flat sheet's rows lie on a line once cut; a slightly bent one on a gentle curve. A fit through all marks
    // (second degree, least squares) leaves each mark near its row.
    private bool OnSmoothLine(List<RotatedRect> marks, double pitch)
    {
        var n = marks.Count;
        double s0 = n, s1 = 0, s2 = 0, s3 = 0, s4 = 0, t0 = 0, t1 = 0, t2 = 0;
        for (var i = 0; i < n; i++)
        {
            double x = i - (n - 1) / 2.0, y = marks[i].Center.Y;
            s1 += x; s2 += x * x; s3 += x * x * x; s4 += x * x * x * x;
            t0 += y; t1 += x * y; t2 += x * x * y;
        }
        var a = new double[,] { { s0, s1, s2 }, { s1, s2, s3 }, { s2, s3, s4 } };
        var b = new[] { t0, t1, t2 };
        if (Solve3(a, b) is not { } c)
            return false;
        for (var i = 0; i < n; i++)
        {
            double x = i - (n - 1) / 2.0;
            var fitted = c[0] + c[1] * x + c[2] * x * x;
            if (Math.Abs(marks[i].Center.Y - fitted) > _settings.MarkFitTolerance * pitch)
                return false;
        }
        return true;
    }

    private static double[]? Solve3(double[,] a, double[] b)
    {
        double Det(double[,] m) =>
            m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
        var d = Det(a);
        if (Math.Abs(d) < 1e-9)
            return null;
        var x = new double[3];
        for (var k = 0; k < 3; k++)
        {
            var m = (double[,])a.Clone();
            for (var r = 0; r < 3; r++)
                m[r, k] = b[r];
            x[k] = Det(m) / d;
        }
        return x;
    }

    // Paper: the grey level that 80% of the strip stays under; ink: the level 3% of it is darker than.
    private (double Paper, double Ink) Levels(Mat view)
    {
        Array.Clear(_histogram);
        view.CopyTo(_strip);
        var pixels = _strip.AsSpan<byte>();
        foreach (var v in pixels)
            _histogram[v]++;
        var total = pixels.Length;
        return (Percentile(0.8, total), Percentile(0.03, total));
    }

    private double Percentile(double share, int total)
    {
        var target = share * total;
        var sum = 0;
        for (var v = 0; v < 256; v++)
        {
            sum += _histogram[v];
            if (sum >= target)
                return v;
        }
        return 255;
    }

    public void Dispose()
    {
        _binary.Dispose();
        _strip.Dispose();
    }
}
