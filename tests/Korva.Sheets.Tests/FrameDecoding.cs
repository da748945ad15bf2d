using System.Runtime.InteropServices;
using Korva.Forms.Qr;
using OpenCvSharp;

namespace Korva.Sheets.Tests;

/// <summary>Hands a camera frame to the app's QR payload decoder the way the camera delivers it: RGBA, bottom row first.</summary>
internal static class FrameDecoding
{
    public static BaseQr Decode(Mat bgrFrame)
    {
        using var flipped = new Mat();
        Cv2.Flip(bgrFrame, flipped, FlipMode.X);
        using var rgba = new Mat();
        Cv2.CvtColor(flipped, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Total() * 4];
        Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new BaseQr(bytes, rgba.Width, rgba.Height);
    }

    /// <summary>Where a point of the page image lands in the frame, given the page's corners in the frame (TL, TR, BR, BL).</summary>
    public static Point2f PageToFrame(Size page, Point2f[] cornersInFrame, Point2d onPage)
    {
        using var h = Cv2.GetPerspectiveTransform([new(0, 0), new(page.Width, 0), new(page.Width, page.Height), new(0, page.Height)], cornersInFrame);
        return Cv2.PerspectiveTransform([new Point2f((float)onPage.X, (float)onPage.Y)], h)[0];
    }
}
