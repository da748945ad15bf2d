using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>
/// Fills bubbles the way a student does with a pencil: irregular outline, uneven pressure, now and then
/// a light or incomplete fill. All randomness comes from the seeded generator, so a page is reproducible.
/// </summary>
public sealed class PencilMarker
{
    private readonly Random _random;

    public PencilMarker(Random random) => _random = random;

    /// <summary>Fills the bubble of <paramref name="radius"/> pixels at <paramref name="centre"/>.</summary>
    public void Fill(Mat page, Point2d centre, double radius)
    {
        var light = _random.NextDouble() < 0.12;
        var partial = _random.NextDouble() < 0.1;
        var grey = light ? 95 + _random.Next(40) : 45 + _random.Next(35);
        var reach = radius * (partial ? 0.78 : 0.92 + 0.12 * _random.NextDouble());
        var offset = partial ? radius * 0.15 : radius * 0.06;
        var centreJitter = new Point2d(centre.X + Jitter(offset), centre.Y + Jitter(offset));

        var blob = Blob(centreJitter, reach, 0.1);
        Cv2.FillPoly(page, [blob], Grey(grey), LineTypes.AntiAlias);
        Strokes(page, centreJitter, reach, grey);
    }

    /// <summary>Fills the bubble as a student of <paramref name="habits"/> does.</summary>
    public void Fill(Mat page, Point2d centre, double radius, MarkHabits habits)
    {
        if (!habits.ByDarkness)
        {
            Fill(page, centre, radius);
            return;
        }
        if (_random.NextDouble() < habits.LightFillChance)
            Faded(page, centre, radius, Between(habits.MinLightDarkness, habits.MaxLightDarkness), smear: 0);
        else
            FullMark(page, centre, radius, _random.NextDouble() < habits.PartialFillChance);
    }

    /// <summary>A mark rubbed out with an eraser: a smeared ghost of a full mark at the habits' residue darkness.</summary>
    public void Erased(Mat page, Point2d centre, double radius, MarkHabits habits) =>
        Faded(page, centre, radius, Between(habits.MinResidue, habits.MaxResidue), smear: 0.15 + 0.15 * _random.NextDouble());

    /// <summary>A faint rubbed-out fill that a reader must not count.</summary>
    public void Erased(Mat page, Point2d centre, double radius)
    {
        var grey = 228 + _random.Next(12);
        var blob = Blob(centre, radius * 0.85, 0.15);
        Cv2.FillPoly(page, [blob], Grey(grey), LineTypes.AntiAlias);
    }

    // A full mark drawn on white, then laid over the page at a share of its darkness: each pixel darkens the page
    // by that share of what the full mark would, as graphite left by an eraser or a light hand does.
    private void Faded(Mat page, Point2d centre, double radius, double darkness, double smear)
    {
        var half = (int)Math.Ceiling(radius * 1.6);
        var box = new Rect((int)centre.X - half, (int)centre.Y - half, 2 * half + 1, 2 * half + 1)
            .Intersect(new Rect(0, 0, page.Width, page.Height));
        if (box.Width <= 0 || box.Height <= 0)
            return;
        using var mark = new Mat(box.Size, MatType.CV_8UC3, Scalar.All(255));
        FullMark(mark, new Point2d(centre.X - box.X, centre.Y - box.Y), radius, partial: false);
        if (smear > 0)
            Cv2.GaussianBlur(mark, mark, new Size(0, 0), radius * smear);
        using var factor = new Mat();
        // factor = 1 - darkness * (1 - mark / 255)
        mark.ConvertTo(factor, MatType.CV_32FC3, darkness / 255, 1 - darkness);
        using var region = new Mat(page, box);
        using var wide = new Mat();
        region.ConvertTo(wide, MatType.CV_32FC3);
        Cv2.Multiply(wide, factor, wide);
        wide.ConvertTo(region, MatType.CV_8UC3);
    }

    // The kit's darker pencil: 45 to 80 grey, full or partial, never the light kind.
    private void FullMark(Mat page, Point2d centre, double radius, bool partial)
    {
        var grey = 45 + _random.Next(35);
        var reach = radius * (partial ? 0.78 : 0.92 + 0.12 * _random.NextDouble());
        var offset = partial ? radius * 0.15 : radius * 0.06;
        var centreJitter = new Point2d(centre.X + Jitter(offset), centre.Y + Jitter(offset));
        Cv2.FillPoly(page, [Blob(centreJitter, reach, 0.1)], Grey(grey), LineTypes.AntiAlias);
        Strokes(page, centreJitter, reach, grey);
    }

    private double Between(double min, double max) => min + (max - min) * _random.NextDouble();

    /// <summary>A pencil touch of a fraction of a millimetre.</summary>
    public void StrayDot(Mat page, Point2d at, double pxPerMm)
    {
        var r = Math.Max(1, (int)Math.Round(pxPerMm * (0.15 + 0.2 * _random.NextDouble())));
        Cv2.Circle(page, new Point((int)at.X, (int)at.Y), r, Grey(70 + _random.Next(60)), -1, LineTypes.AntiAlias);
    }

    public double NextDouble() => _random.NextDouble();

    private Point[] Blob(Point2d centre, double reach, double roughness)
    {
        const int corners = 28;
        var phase = _random.NextDouble() * Math.PI;
        var squash = 1 + Jitter(0.08);
        var points = new Point[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = 2 * Math.PI * i / corners;
            var r = reach * (1 + Jitter(roughness) + 0.05 * Math.Sin(3 * a + phase));
            points[i] = new Point((int)Math.Round(centre.X + r * Math.Cos(a) * squash), (int)Math.Round(centre.Y + r * Math.Sin(a) / squash));
        }
        return points;
    }

    // Back-and-forth strokes give the fill the grain of graphite: some darker, some lighter than the base.
    private void Strokes(Mat page, Point2d centre, double reach, int grey)
    {
        var angle = 0.6 + Jitter(0.5);
        var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
        var count = 6 + _random.Next(5);
        var width = Math.Max(1, (int)Math.Round(reach * 0.22));
        for (var i = 0; i < count; i++)
        {
            var t = (i + 0.5) / count * 2 - 1;
            var across = t * reach * 0.8;
            var half = Math.Sqrt(Math.Max(0, 1 - t * t)) * reach * 0.9;
            var mx = centre.X - dy * across;
            var my = centre.Y + dx * across;
            var shade = Math.Clamp(grey + _random.Next(-25, 20), 20, 200);
            Cv2.Line(page, new Point((int)(mx - dx * half), (int)(my - dy * half)), new Point((int)(mx + dx * half), (int)(my + dy * half)),
                Grey(shade), width, LineTypes.AntiAlias);
        }
    }

    private double Jitter(double amplitude) => (_random.NextDouble() * 2 - 1) * amplitude;

    private static Scalar Grey(int level) => new(level + 2, level, level + 4);
}
