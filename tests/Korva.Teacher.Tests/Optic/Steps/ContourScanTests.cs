/*
 * Compares ContourScan, which filters contours itself, with the library's FindContours filtered
 * afterwards by the same predicate. Binary supplies the picture for each case, and both sides use
 * the same retrieval mode, so count, order and points must all agree.
 */
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

/// <summary>The kept contours are the library's own, in its order, point for point.</summary>
public sealed class ContourScanTests
{
    public static TheoryData<string, RetrievalModes> Cases => new()
    {
        { "noise", RetrievalModes.List },
        { "noise", RetrievalModes.External },
        { "shapes", RetrievalModes.List },
        { "shapes", RetrievalModes.External },
        { "blank", RetrievalModes.List },
    };

    private static Mat Binary(string what)
    {
        var image = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(0));
        if (what == "noise")
        {
            // The upper bound is exclusive, so values run from 0 to 255 and the threshold turns
            // about half the pixels white, giving many small, ragged contours.
            Cv2.Randu(image, Scalar.All(0), Scalar.All(256));
            Cv2.Threshold(image, image, 127, 255, ThresholdTypes.Binary);
        }
        else if (what == "shapes")
        {
            // The circles lie inside this hollow frame, so External leaves them out while List
            // returns them, holes included.
            Cv2.Rectangle(image, new Rect(40, 40, 500, 380), Scalar.All(255), 3);
            for (var i = 0; i < 40; i++)
                Cv2.Circle(image, new Point(80 + 11 * i, 100 + 7 * (i % 9)), 4 + i % 5, Scalar.All(255), i % 2 == 0 ? -1 : 1);
        }
        return image;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keeps_what_the_filter_takes_of_the_library_contours(string what, RetrievalModes mode)
    {
        using var binary = Binary(what);
        // The contour needs four points or more and a bounding box that is not under 30 in area.
        static bool Keep(ReadOnlySpan<Point> c) => c.Length >= 4 && !ContourBounds.Under(c, 30);
        Cv2.FindContours(binary, out Point[][] all, out _, mode, ContourApproximationModes.ApproxSimple);
        var expected = all.Where(c => Keep(c)).ToList();
        var scan = new ContourScan();
        // Twice: the second call reuses the buffers of the first.
        for (var round = 0; round < 2; round++)
        {
            var kept = scan.Find(binary, mode, Keep);
            Assert.Equal(expected.Count, kept.Count);
            for (var i = 0; i < kept.Count; i++)
                Assert.Equal(expected[i], kept[i]);
        }
        // Proves the noise case tests the filter: some contours must have been dropped, or a scan
        // ignoring the predicate would pass as well.
        if (what == "noise")
            Assert.True(all.Length > 100 && expected.Count < all.Length);
    }
}
