/*
 * Draws a strip of dark bars down the left side of a light image and runs TimingMarkCheck.Find on
 * it. Strip places the bars at the heights RowY gives and lets a test damage them through a
 * callback. An intact strip must give one mark per row; damaged, darkened or blank ones must give
 * null and the fitting ReadRefusal. The last test compares Centroid on random shapes with the
 * library's moments.
 */
using Korva.Forms.Fmt;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>The timing-mark check on a drawn strip: 34 rows of a 480 × 640 cut, unit 17.1.</summary>
public sealed class TimingMarkTests
{
    private const int Rows = 34;
    private const double Unit = 480 / 28.0;
    /// <summary>
    /// Leaves 0.35 units, or 6 pixels, free above and below: 628 / 34 gives a pitch of about 18.47,
    /// so RowY runs from about 15.2 for row 0 to 624.8 for row 33.
    /// </summary>
    private static readonly double Pitch = (640 - 0.7 * Unit) / Rows;

    private static double RowY(int row) => 0.35 * Unit + (row + 0.5) * Pitch;

    private static Mat Strip(Action<Mat>? change = null, double markHeight = 0.45)
    {
        var image = new Mat(640, 480, MatType.CV_8UC1, Scalar.All(225));
        for (var r = 0; r < Rows; r++)
        {
            // At the default 0.45 a bar is 8.3 pixels high, cut to 8. The casts move its centre by
            // less than a pixel, well inside the 2 pixels the spacing test allows.
            var h = markHeight * Pitch;
            Cv2.Rectangle(image, new Rect((int)(0.65 * Unit), (int)(RowY(r) - h / 2), (int)(1.25 * Unit), (int)Math.Max(1, h)), Scalar.All(30), -1);
        }
        // Runs after the bars are drawn, so a change can wipe them out as well as add to them.
        change?.Invoke(image);
        return image;
    }

    private static TimingMarks? Find(Mat image, out ReadRefusal refusal) =>
        new TimingMarkCheck(ReaderSettings.Default).Find(image, FmtRefType.D, Unit, Rows, out refusal);

    [Fact]
    public void Evenly_spaced_marks_give_one_row_each()
    {
        using var image = Strip();
        var marks = Find(image, out var refusal);
        Assert.Equal(ReadRefusal.None, refusal);
        Assert.Equal(Rows, marks!.Marks.Count);
        for (var r = 0; r < Rows; r++)
            Assert.InRange(marks.Marks[r].Center.Y, RowY(r) - 2, RowY(r) + 2);
    }

    public static TheoryData<string, Action<Mat>> Shifts => new()
    {
        // A mark lost near the top and a split one further down: the count still matches, a block of rows would shift.
        { "one lost, one split", image =>
            {
                // Paints rows 98 to 114 in the paper's level, which covers the bar at 103 to 110
                // and spares its neighbours.
                Cv2.Rectangle(image, new Rect(0, (int)(RowY(5) - Pitch / 2), 60, (int)Pitch - 1), Scalar.All(225), -1);
                // Clears rows 383 and 384 inside the bar at 380 to 387, leaving two pieces of 3
                // pixels. One lost and one gained keeps the count at 34.
                Cv2.Rectangle(image, new Rect((int)(0.6 * Unit), (int)RowY(20) - 1, (int)(1.4 * Unit), 2), Scalar.All(225), -1);
            } },
        // Far marks run together under blur: two rows read as one, and a speck stands in for the lost count.
        { "two merged, a speck added", image =>
            {
                // Fills the gap between bars 30 and 31, making them one blob; the speck halfway
                // between rows 12 and 13 brings the count back to 34.
                Cv2.Rectangle(image, new Rect((int)(0.65 * Unit), (int)RowY(30), (int)(1.25 * Unit), (int)Pitch), Scalar.All(30), -1);
                Cv2.Rectangle(image, new Rect((int)(0.9 * Unit), (int)(RowY(12) + 0.5 * Pitch) - 1, (int)(0.8 * Unit), 3), Scalar.All(30), -1);
            } },
        { "one missing", image => Cv2.Rectangle(image, new Rect(0, (int)(RowY(17) - Pitch / 2), 60, (int)Pitch - 1), Scalar.All(225), -1) },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void Row_shift_marks_whose_count_matches_but_not_their_spacing_are_refused(string what, Action<Mat> change)
    {
        using var image = Strip(change);
        Assert.True(Find(image, out var refusal) is null, what);
        Assert.Equal(ReadRefusal.TimingMarks, refusal);
    }

    [Fact]
    public void A_strip_too_dark_or_too_faint_says_so()
    {
        using var dark = Strip();
        // Scales paper from 225 to 45 and bars from 30 to 6, so the ratio between them stays and
        // only the brightness drops.
        dark.ConvertTo(dark, MatType.CV_8UC1, 0.2);
        Assert.Null(Find(dark, out var refusal));
        Assert.Equal(ReadRefusal.TooDark, refusal);

        // Plain paper without a single bar, bright enough not to count as too dark.
        using var faint = new Mat(640, 480, MatType.CV_8UC1, Scalar.All(200));
        Assert.Null(Find(faint, out refusal));
        Assert.Equal(ReadRefusal.Blurred, refusal);
    }

    // Blurred ellipses, turned boxes, strokes and specks: every contour's centre as the library's moments give it.
    [Fact]
    public void A_blob_centre_is_the_one_of_the_library_moments()
    {
        using var image = new Mat(200, 300, MatType.CV_8UC1, Scalar.All(0));
        var random = new Random(11);
        for (var i = 0; i < 40; i++)
        {
            var centre = new Point(random.Next(10, 290), random.Next(10, 190));
            switch (i % 4)
            {
                case 0: Cv2.Ellipse(image, centre, new Size(random.Next(1, 12), random.Next(1, 8)), random.Next(180), 0, 360, Scalar.All(255), -1); break;
                case 1: Cv2.FillConvexPoly(image, Cv2.BoxPoints(new RotatedRect(centre, new Size2f(random.Next(2, 20), random.Next(2, 9)), random.Next(90))).Select(p => (Point)p).ToArray(), Scalar.All(255)); break;
                case 2: Cv2.Line(image, centre, centre + new Point(random.Next(-15, 15), random.Next(-15, 15)), Scalar.All(255), 1); break;
                default: image.Set(centre.Y, centre.X, (byte)255); break;
            }
        }
        Cv2.FindContours(image, out Point[][] blobs, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        // Shapes that overlap merge into one contour, so fewer than 40 may remain; this guards
        // against comparing next to nothing.
        Assert.True(blobs.Length > 20);

        // The reversed copies run round the other way, which flips the sign of a plain polygon
        // area; the centre must not depend on direction.
        foreach (var blob in blobs.Concat(blobs.Select(b => b.Reverse().ToArray())))
        {
            var m = Cv2.Moments(blob);
            var centre = TimingMarkCheck.Centroid(blob);
            // A single pixel or a straight thin stroke encloses no area, so there is nothing to
            // divide by and Centroid must return null.
            if (m.M00 <= 0)
            {
                Assert.Null(centre);
                continue;
            }
            // Compared as floats, so differences that vanish in rounding from double do not count.
            Assert.Equal((float)(m.M10 / m.M00), (float)centre!.Value.X);
            Assert.Equal((float)(m.M01 / m.M00), (float)centre.Value.Y);
        }
    }
}
