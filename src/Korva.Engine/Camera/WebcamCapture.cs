using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>Capture of a V4L2 webcam; a webcam that stops answering or whose node vanishes is reported lost.</summary>
internal sealed class WebcamCapture(CameraDeviceInfo device, WebcamNode node, CameraRequest request, Func<long> frameNumber, ILogger logger)
    : CameraCapture(device, request, frameNumber, logger)
{
    // About a second of failed reads at the usual rates before the webcam counts as gone.
    private const int MaxFailedReads = 30;

    private VideoCapture? _video;
    private int _failedReads;

    protected override string LostReason => $"{node.DevicePath} stopped delivering frames";

    protected override string? OpenSource()
    {
        if (!File.Exists(node.DevicePath))
            return $"{node.DevicePath} is not present";

        _video = new VideoCapture(node.Number, VideoCaptureAPIs.V4L2);
        if (!_video.IsOpened())
            return $"{node.DevicePath} cannot be opened";

        _video.Set(VideoCaptureProperties.FrameWidth, Request.Width);
        _video.Set(VideoCaptureProperties.FrameHeight, Request.Height);
        _video.Set(VideoCaptureProperties.Fps, Request.Fps);
        _failedReads = 0;
        return null;
    }

    protected override FrameOutcome ReadFrame(Mat frame, double time)
    {
        if (_video!.Read(frame) && !frame.Empty())
        {
            _failedReads = 0;
            return FrameOutcome.Delivered;
        }

        return ++_failedReads >= MaxFailedReads || !File.Exists(node.DevicePath) ? FrameOutcome.DeviceLost : FrameOutcome.Skipped;
    }

    protected override void CloseSource()
    {
        _video?.Dispose();
        _video = null;
    }
}
