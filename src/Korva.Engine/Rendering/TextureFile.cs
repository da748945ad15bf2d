using OpenCvSharp;

namespace Korva.Engine.Rendering;

/// <summary>Decodes image files (PNG, JPEG, ...) into textures.</summary>
public static class TextureFile
{
    /// <summary>The image at <paramref name="path"/> as a texture, or null when it is missing or not an image.</summary>
    public static Texture? Load(string path) => File.Exists(path) ? Decode(File.ReadAllBytes(path)) : null;

    /// <summary>Encoded image bytes as a texture, or null when they are not an image.</summary>
    public static Texture? Decode(byte[] encoded)
    {
        if (encoded.Length == 0)
            return null;
        using var decoded = Cv2.ImDecode(encoded, ImreadModes.Unchanged);
        if (decoded.Empty())
            return null;
        using var rgba = new Mat();
        var conversion = decoded.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            _ => ColorConversionCodes.BGRA2RGBA,
        };
        using (var eight = decoded.Depth() == MatType.CV_8U ? decoded.Clone() : ConvertTo8Bit(decoded))
            Cv2.CvtColor(eight, rgba, conversion);
        // Textures keep the bottom row first.
        Cv2.Flip(rgba, rgba, FlipMode.X);
        var texture = new Texture(rgba.Width, rgba.Height);
        unsafe
        {
            var source = new ReadOnlySpan<byte>(rgba.DataPointer, rgba.Width * rgba.Height * 4);
            texture.SetPixels(source);
        }
        texture.Apply();
        return texture;
    }

    private static Mat ConvertTo8Bit(Mat image)
    {
        var eight = new Mat();
        image.ConvertTo(eight, MatType.CV_8U, 1.0 / 256);
        return eight;
    }
}
