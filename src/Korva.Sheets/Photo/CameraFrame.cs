using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>What every camera model does around its own optics: checks the page and the frame it films into, and hands the finished frame over.</summary>
internal static class CameraFrame
{
    /// <summary>
    /// Checks that <paramref name="page"/> is 8-bit BGR and <paramref name="dest"/> 8-bit BGR or RGBA, allocating an
    /// empty <paramref name="dest"/> as BGR of <paramref name="ownSize"/>; returns the size to film at.
    /// </summary>
    public static Size Open(Mat page, Mat dest, Size ownSize)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(dest);
        if (page.Empty() || page.Type() != MatType.CV_8UC3)
            throw new ArgumentException("The page must be an 8-bit BGR image.", nameof(page));
        if (dest.Empty())
            dest.Create(ownSize, MatType.CV_8UC3);
        if (dest.Type() != MatType.CV_8UC3 && dest.Type() != MatType.CV_8UC4)
            throw new ArgumentException("Frames are 8-bit BGR or RGBA.", nameof(dest));
        return dest.Size();
    }

    /// <summary>Copies the finished BGR <paramref name="frame"/> into <paramref name="dest"/>, turned to RGBA when that is what it holds.</summary>
    public static void Deliver(Mat frame, Mat dest)
    {
        if (dest.Type() == MatType.CV_8UC4)
            Cv2.CvtColor(frame, dest, ColorConversionCodes.BGR2RGBA);
        else
            frame.CopyTo(dest);
    }

    /// <summary>Puts <paramref name="frame"/> through a JPEG of <paramref name="quality"/> and back, as a camera's encoder does.</summary>
    public static void Compress(Mat frame, int quality)
    {
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }
}
