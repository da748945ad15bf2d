using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

/// <summary>The managed contour box against the library's, on the contours of real thresholded shapes.</summary>
public sealed class ContourBoundsTests
{
    private static Point[][] Contours()
    {
        using var image = new Mat(240, 320, MatType.CV_8UC1, Scalar.All(0));
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var centre = new Point2f(random.Next(320), random.Next(240));
            var size = new Size2f(1 + random.Next(40), 1 + random.Next(40));
            var corners = new RotatedRect(centre, size, random.Next(180)).Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(image, corners, Scalar.All(255));
        }
        // Single pixels and one-pixel lines: boxes of width or height one.
        image.Set(5, 5, (byte)255);
        Cv2.Line(image, new Point(300, 10), new Point(300, 40), Scalar.All(255));
        Cv2.FindContours(image, out Point[][] contours, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        return contours;
    }

    [Fact]
    public void Gives_the_library_box_and_skips_only_contours_whose_rotated_box_is_smaller()
    {
        var contours = Contours();
        Assert.True(contours.Length > 20);
        foreach (var contour in contours)
        {
            var box = Cv2.BoundingRect(contour);
            Assert.Equal(box, ContourBounds.Of(contour));
            var rotated = Cv2.MinAreaRect(contour);
            var rotatedArea = rotated.Size.Width * rotated.Size.Height;
            // Skipped below an area only when the rotated box is below it too: never at the rotated box's own area.
            Assert.False(ContourBounds.Under(contour, rotatedArea));
            Assert.True(ContourBounds.Under(contour, (double)box.Width * box.Height + 1));
        }
        Assert.Equal(default, ContourBounds.Of([]));
    }
}
