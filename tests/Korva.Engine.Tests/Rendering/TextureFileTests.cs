/*
 * Checks TextureFile against a tiny PNG built in memory with OpenCV, and checks that undecodable
 * bytes, empty input and a missing path give null instead of an exception.
 */
using Korva.Engine.Rendering;
using OpenCvSharp;

namespace Korva.Engine.Tests.Rendering;

public sealed class TextureFileTests
{
    [Fact]
    public void A_png_decodes_to_rgba_with_the_bottom_row_first()
    {
        // 2x2, top row red then green, bottom row blue then white (OpenCV stores BGR, top row first).
        using var image = new Mat(2, 2, MatType.CV_8UC3);
        image.Set(0, 0, new Vec3b(0, 0, 255));
        image.Set(0, 1, new Vec3b(0, 255, 0));
        image.Set(1, 0, new Vec3b(255, 0, 0));
        image.Set(1, 1, new Vec3b(255, 255, 255));
        Cv2.ImEncode(".png", image, out var png);

        using var texture = TextureFile.Decode(png)!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Four bytes per pixel: blue 0,0,255,255 and white, then red 255,0,0,255 and green
        // 0,255,0,255. Alpha is 255 although the source has three channels.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 255 }, texture.Pixels.ToArray());
    }

    [Fact]
    public void Bytes_that_are_not_an_image_and_missing_files_give_null()
    {
        Assert.Null(TextureFile.Decode([1, 2, 3, 4]));
        Assert.Null(TextureFile.Decode([]));
        Assert.Null(TextureFile.Load("/nonexistent/korva.png"));
    }
}
