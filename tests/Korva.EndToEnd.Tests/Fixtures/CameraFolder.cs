using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using OpenCvSharp;

namespace Korva.EndToEnd.Tests.Fixtures;

/// <summary>Frames for the app's folder camera, which plays a folder's pictures in name order.</summary>
public static class CameraFolder
{
    /// <summary>Writes the demo test's QR page as the folder's first frame, "000-qr.png" (640 x 480).</summary>
    public static void WriteTestQrPage(string folder)
    {
        using var qr = PageScene.QrPage(DemoRoadPages.TestCode, DemoRoadPages.TestTitle, 1);
        using var frame = new Mat();
        frame.Create(480, 640, MatType.CV_8UC3);
        qr.RenderFrame(frame, 0);
        Cv2.ImWrite(Path.Combine(folder, "000-qr.png"), frame);
    }
}
