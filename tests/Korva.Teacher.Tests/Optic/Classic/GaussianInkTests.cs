/*
 * Checks the ink that GaussianInk gives square by square against OpenCV's own threshold over the
 * whole image. Each case makes a grey image, thresholds it once as the reference, then asks both
 * sides for the dark share of 150 random squares and demands equal results with no tolerance. A
 * separate fact covers the input the constructor refuses.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Classic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Classic;

/// <summary>The ink squares against the library's Gaussian adaptive threshold of the whole image.</summary>
public sealed class GaussianInkTests
{
    private static Mat SheetGrey()
    {
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("40")!);
        var fill = StudentFills.ForClassic(layout, new Random(3));
        using var page = ClassicPageRenderer.Render(layout, "01210004567401", fill);
        using var rgba = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Default);
        var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        return grey;
    }

    private static Mat Noise()
    {
        var noise = new Mat(300, 410, MatType.CV_8UC1);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(256));
        Cv2.GaussianBlur(noise, noise, new Size(5, 5), 0);
        return noise;
    }

    public static TheoryData<string, Func<Mat>, int, double> Cases => new()
    {
        { "a photographed sheet, the grading's block", SheetGrey, 75, 16 },
        { "a photographed sheet, a small block", SheetGrey, 11, 5 },
        { "soft noise, a block larger than the image is high", Noise, 301, 2.5 },
        { "soft noise, a middle block", Noise, 31, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_square_holds_the_library_ink(string what, Func<Mat> make, int block, double offset)
    {
        using var grey = make();
        using var ink = new Mat();
        // Binary gives 255 where a pixel is brighter than its weighted neighbourhood mean less the
        // offset, which is paper; the inversion below makes ink the non-zero side, the one
        // LibraryShare counts.
        Cv2.AdaptiveThreshold(grey, ink, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, block, offset);
        Cv2.BitwiseNot(ink, ink);
        var squares = new GaussianInk(grey, block, offset);
        // Seeded with the block size, so the same squares come back on each run.
        var random = new Random(block);
        for (var i = 0; i < 150; i++)
        {
            // Squares anywhere, past the corners and edges too.
            var centre = new Point2d(random.Next(-15, grey.Cols + 15) + random.NextDouble(), random.Next(-15, grey.Rows + 15) + random.NextDouble());
            var half = random.Next(1, 14);
            Assert.True(LibraryShare(ink, centre, half) == squares.DarkShare(centre, half), $"{what}: square {half} at {centre}");
        }
    }

    [Fact]
    public void Colour_images_and_small_or_even_blocks_are_refused()
    {
        using var colour = new Mat(20, 20, MatType.CV_8UC3);
        using var grey = new Mat(20, 20, MatType.CV_8UC1);
        Assert.Throws<ArgumentException>(() => new GaussianInk(colour, 75, 16));
        // 7 is odd, so its size alone is refused; 76 is large enough and fails for being even, as
        // 75 passes above.
        Assert.Throws<ArgumentException>(() => new GaussianInk(grey, 7, 16));
        Assert.Throws<ArgumentException>(() => new GaussianInk(grey, 76, 16));
    }

    // The share of non-zero pixels of the library's ink in the square, what lies past the edge as paper.
    private static double LibraryShare(Mat ink, Point2d centre, int half)
    {
        var side = 2 * half;
        // The cast cuts toward zero, so -2.6 becomes -2; DarkShare has to place its squares the
        // same way for the shares to match.
        var square = new Rect((int)centre.X - half, (int)centre.Y - half, side, side).Intersect(new Rect(0, 0, ink.Cols, ink.Rows));
        if (square.Width <= 0 || square.Height <= 0)
            return 0;
        using var view = new Mat(ink, square);
        // Divides by the full square even when clipped: at centre (0, 0) with half 3 only 9 of 36
        // pixels lie inside, so the share is at most 0.25.
        return Cv2.CountNonZero(view) / (double)(side * side);
    }
}
