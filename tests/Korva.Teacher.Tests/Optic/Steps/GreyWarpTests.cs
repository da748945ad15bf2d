/*
 * Holds GreyWarp.Warp to the exact pixels of Cv2.WarpPerspective with linear interpolation. Cases
 * pairs a source factory with a target size and a border mode; the theory builds the source once,
 * maps twelve pseudo-random quads of it onto the whole target with both warps, and accepts no
 * differing pixel. Sources are a rendered sheet photo or uniform noise, both single-channel. A
 * separate fact hands over arguments that must raise ArgumentException.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

/// <summary>The grey warp against the library's own linear warp: the same pixels, border included.</summary>
public sealed class GreyWarpTests
{
    /// <summary>
    /// The result is a new Mat that the caller has to dispose; the colour input stays the caller's
    /// as well.
    /// </summary>
    private static Mat Grey(Mat rgba)
    {
        var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        return grey;
    }

    /// <summary>
    /// The fixed seed gives the fills the same random sequence on each run. The colour photo is
    /// disposed on return and only its grey copy survives.
    /// </summary>
    private static Mat SheetFrame()
    {
        var layout = SheetHost.Layout("105");
        var fill = StudentFills.ForFmt(layout, new Random(4));
        using var rgba = SheetHost.Photograph(layout, FmtCodes.Test("105", fill.Booklet), fill, PhotoSettings.Default);
        return Grey(rgba);
    }

    private static Mat Noise(int width, int height)
    {
        var noise = new Mat(height, width, MatType.CV_8UC1);
        // The upper bound is exclusive, so 256 is needed for level 255 to occur.
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(256));
        return noise;
    }

    /// <summary>
    /// Holds factories, not images, so a Mat is made only when its case runs and the test can
    /// dispose it. The numbers are the target's width, then its height.
    /// </summary>
    public static TheoryData<string, Func<Mat>, int, int, BorderTypes> Cases => new()
    {
        // The reader's cuts: a portrait and a landscape sheet, sizes that are no multiple of the block or the vector.
        { "sheet to 452 x 640", SheetFrame, 452, 640, BorderTypes.Replicate },
        { "sheet to 480 x 339", SheetFrame, 480, 339, BorderTypes.Replicate },
        { "sheet to 453 x 641, filled border", SheetFrame, 453, 641, BorderTypes.Constant },
        // Every level next to every other one, so a weight or rounding off by one shows.
        { "noise to 333 x 251", () => Noise(640, 480), 333, 251, BorderTypes.Replicate },
        { "noise to 1000 x 7, filled border", () => Noise(640, 480), 1000, 7, BorderTypes.Constant },
        { "noise to 17 x 9", () => Noise(640, 480), 17, 9, BorderTypes.Replicate },
        { "a tiny source", () => Noise(3, 2), 64, 40, BorderTypes.Replicate },
        { "a one-pixel source, filled border", () => Noise(1, 1), 20, 20, BorderTypes.Constant },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gives_the_library_warps_pixels(string what, Func<Mat> make, int width, int height, BorderTypes border)
    {
        using var source = make();
        // Seeding from the label's length makes a failing round repeatable: "noise to 17 x 9"
        // gives seed 15. Rewording a label to another length changes its quads.
        var random = new Random(what.Length);
        var size = new Size(width, height);
        // Clockwise from the top left; corners below must keep this order, as the transform pairs
        // points by index.
        var targets = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
        for (var round = 0; round < 12; round++)
        {
            // Spreads half the span to either side: Jitter(0.3 * w) lies within 0.15 * w of zero,
            // so the first corner's x falls between 0.05 * w and 0.35 * w.
            float Jitter(float span) => (float)((random.NextDouble() - 0.5) * span);
            float w = source.Cols, h = source.Rows;
            // Quads turned, tilted and reaching past the frame's edges (a corner outside on every third).
            var corners = new[]
            {
                new Point2f(0.2f * w + Jitter(0.3f * w), 0.1f * h + Jitter(0.3f * h)),
                new Point2f(0.8f * w + Jitter(0.3f * w), 0.1f * h + Jitter(0.3f * h)),
                new Point2f(0.8f * w + Jitter(0.3f * w), 0.9f * h + Jitter(0.3f * h)),
                new Point2f(0.2f * w + Jitter(0.3f * w), 0.9f * h + Jitter(0.3f * h)),
            };
            // Rounds 0, 3, 6 and 9 replace corners 0, 3, 2 and 1, so each corner is thrown past
            // the left and bottom edges once.
            if (round % 3 == 0)
                corners[round % 4] = new Point2f(-0.1f * w, 1.1f * h);
            using var transform = Cv2.GetPerspectiveTransform(corners, targets);
            using var expected = new Mat();
            using var actual = new Mat();
            // The transform runs from source to target and is inverted inside the warp, as no
            // inverse-map flag is given. The value 201 matters only with the Constant border.
            Cv2.WarpPerspective(source, expected, transform, size, InterpolationFlags.Linear, border, Scalar.All(201));
            GreyWarp.Warp(source, actual, transform, size, border, 201);
            using var difference = new Mat();
            Cv2.Absdiff(expected, actual, difference);
            Assert.True(Cv2.CountNonZero(difference) == 0, $"{what}, round {round}: {Cv2.CountNonZero(difference)} pixels differ");
        }
    }

    [Fact]
    public void Colour_images_and_other_borders_are_refused()
    {
        using var colour = new Mat(10, 10, MatType.CV_8UC4);
        using var grey = new Mat(10, 10, MatType.CV_8UC1);
        using var transform = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        using var target = new Mat();
        // Each call breaks one condition and keeps the others valid: four channels, then a Reflect
        // border, then a width of zero.
        Assert.Throws<ArgumentException>(() => GreyWarp.Warp(colour, target, transform, new Size(5, 5), BorderTypes.Replicate));
        Assert.Throws<ArgumentException>(() => GreyWarp.Warp(grey, target, transform, new Size(5, 5), BorderTypes.Reflect));
        Assert.Throws<ArgumentException>(() => GreyWarp.Warp(grey, target, transform, new Size(0, 5), BorderTypes.Replicate));
    }
}
