/*
 * Draws a framed, captioned tile with OpenCV and returns it as PNG bytes.
 */
using OpenCvSharp;

namespace Korva.DemoService.Media;

/// <summary>Small PNG pictures for lessons, books and tests: a coloured tile with a caption.</summary>
internal static class PictureMaker
{
    public static byte[] Tile(string caption, int seed, int width = 320, int height = 200)
    {
        // The seed fixes the colour, so equal seeds give equal backgrounds. Each channel lies
        // between 80 and 199.
        var random = new Random(seed);
        using var image = new Mat(height, width, MatType.CV_8UC3,
            new Scalar(80 + random.Next(120), 80 + random.Next(120), 80 + random.Next(120)));
        Cv2.Rectangle(image, new Rect(12, 12, width - 24, height - 24), new Scalar(255, 255, 255), 3, LineTypes.AntiAlias);
        // Text is placed by the left end of its baseline, so half the text height is added to
        // centre it.
        var size = Cv2.GetTextSize(caption, HersheyFonts.HersheySimplex, 1.2, 2, out _);
        Cv2.PutText(image, caption, new Point((width - size.Width) / 2, (height + size.Height) / 2),
            HersheyFonts.HersheySimplex, 1.2, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
        return image.ImEncode(".png");
    }
}
