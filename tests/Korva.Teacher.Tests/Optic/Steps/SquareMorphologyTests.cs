using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

/// <summary>The square dilation and erosion against the library's with a square kernel, edges included.</summary>
public sealed class SquareMorphologyTests
{
    public static TheoryData<int, int, int> Cases => new()
    {
        // The paper levels' sizes on a sheet cut, odd image sides, a square wider than the image, a thin strip.
        { 448, 640, 21 },
        { 448, 640, 43 },
        { 333, 251, 7 },
        { 37, 29, 45 },
        { 1000, 3, 5 },
        { 1, 1, 3 },
        { 64, 64, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gives_the_library_square_dilation_and_erosion(int width, int height, int size)
    {
        using var image = new Mat(height, width, MatType.CV_8UC1);
        Cv2.Randu(image, Scalar.All(0), Scalar.All(256));
        // Soft noise too, where the extremes sit in runs as on paper.
        using var soft = new Mat();
        Cv2.GaussianBlur(image, soft, new Size(5, 5), 0);
        var squares = new SquareMorphology();
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(size, size));
        foreach (var source in new[] { image, soft })
        {
            using var expected = new Mat();
            using var actual = new Mat();
            Cv2.Dilate(source, expected, kernel);
            squares.Dilate(source, actual, size);
            Assert.Equal(0, Differing(expected, actual));
            Cv2.Erode(source, expected, kernel);
            squares.Erode(source, actual, size);
            Assert.Equal(0, Differing(expected, actual));
        }
    }

    private static int Differing(Mat a, Mat b)
    {
        using var difference = new Mat();
        Cv2.Absdiff(a, b, difference);
        return Cv2.CountNonZero(difference);
    }
}
