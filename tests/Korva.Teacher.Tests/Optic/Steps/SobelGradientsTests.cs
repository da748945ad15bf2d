/*
 * Holds SobelGradients.Compute to the same float values as Cv2.Sobel for the x and the y
 * derivative. Each size runs on raw noise and then on a blurred copy, so anything left over from
 * the first image would show up in the second. Differing counts the unequal pixels, and a
 * three-channel image must raise ArgumentException.
 */
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

/// <summary>Both derivatives against the library's 3 × 3 Sobel into floats, its mirrored border included.</summary>
public sealed class SobelGradientsTests
{
    /// <summary>
    /// Width comes first: { 1000, 2 } is two rows high, so no row there has neighbours on both
    /// sides.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        // A sheet cut, sides no multiple of the vector, thin strips, a single pixel.
        { 452, 640 },
        { 333, 251 },
        { 9, 7 },
        { 1000, 2 },
        { 1, 30 },
        { 30, 1 },
        { 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Gives_the_library_sobel_derivatives(int width, int height)
    {
        using var noise = new Mat(height, width, MatType.CV_8UC1);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(256));
        using var soft = new Mat();
        Cv2.GaussianBlur(noise, soft, new Size(5, 5), 0);
        var gradients = new SobelGradients();
        // One instance for both: its row buffers are reused.
        foreach (var image in new[] { noise, soft })
        {
            using var gx = new Mat();
            using var gy = new Mat();
            gradients.Compute(image, gx, gy);
            using var expectedX = new Mat();
            using var expectedY = new Mat();
            Cv2.Sobel(image, expectedX, MatType.CV_32F, 1, 0);
            Cv2.Sobel(image, expectedY, MatType.CV_32F, 0, 1);
            Assert.Equal(0, Differing(expectedX, gx));
            Assert.Equal(0, Differing(expectedY, gy));
        }
    }

    [Fact]
    public void Refuses_an_image_that_is_not_grey()
    {
        using var colour = new Mat(4, 4, MatType.CV_8UC3);
        using var gx = new Mat();
        using var gy = new Mat();
        Assert.Throws<ArgumentException>(() => new SobelGradients().Compute(colour, gx, gy));
    }

    private static int Differing(Mat expected, Mat actual)
    {
        // Checked first, because Compare throws on unequal sizes and would hide the plain reason.
        Assert.Equal(expected.Size(), actual.Size());
        using var difference = new Mat();
        // Marks a pixel for the slightest difference; there is no tolerance for rounding.
        Cv2.Compare(expected, actual, difference, CmpTypes.NE);
        return Cv2.CountNonZero(difference);
    }
}
