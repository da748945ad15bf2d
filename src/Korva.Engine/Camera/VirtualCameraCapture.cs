/*
 * Produces frames by letting the device's scene draw into them, so there is no source to release.
 * ReadFrame allocates the image, calls the scene and checks the result; without a scene it
 * delivers black, and a scene that throws costs one skipped frame.
 */
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>Capture of a <see cref="VirtualCameraDevice"/>: renders its current scene at the requested size and rate.</summary>
internal sealed class VirtualCameraCapture(VirtualCameraDevice device, CameraRequest request, Func<long> frameNumber, ILogger logger)
    : CameraCapture(device.Info, request, frameNumber, logger)
{
    /// <summary>
    /// Not reset by a good frame, so failures 1, 101 and 201 are the ones logged, however far
    /// apart.
    /// </summary>
    private int _failedFrames;

    public override int VideoRotationAngle => device.RotationAngle;

    protected override string? OpenSource() =>
        Request.Width > 0 && Request.Height > 0 ? null : $"cannot film at {Request.Width}x{Request.Height}";

    protected override FrameOutcome ReadFrame(Mat frame, double time)
    {
        frame.Create(Request.Height, Request.Width, MatType.CV_8UC3);
        // Read once, because the scene can be swapped between the null test and the call.
        var scene = device.Scene;
        if (scene is null)
        {
            frame.SetTo(Scalar.Black);
            return FrameOutcome.Delivered;
        }

        try
        {
            scene.RenderFrame(frame, time);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A scene fault costs its frame only; logged on the first and then every hundredth time.
            if (_failedFrames++ % 100 == 0)
            {
                Logger.LogWarning(e, "Scene {Scene} of camera {Device} failed to draw a frame", scene.GetType().Name, device.Info.Name);
            }

            return FrameOutcome.Skipped;
        }

        // The scene holds the Mat itself and may release or reallocate it, so emptiness and size
        // are checked after drawing.
        if (frame.Empty())
            return FrameOutcome.Skipped;

        if (frame.Cols != Request.Width || frame.Rows != Request.Height)
        {
            Cv2.Resize(frame, frame, new Size(Request.Width, Request.Height));
        }

        return FrameOutcome.Delivered;
    }

    protected override void CloseSource()
    {
    }
}
