/*
 * Decodes a video file one picture per ReadFrame call and scales it into the caller's frame.
 * OpenSource creates the reader, a scratch image and the fitter, and CloseSource releases
 * whichever of them exist, so it also suits an open that failed.
 */
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>Plays a video file in a loop, each decoded frame fitted to the requested size.</summary>
internal sealed class VideoFileCapture(CameraDeviceInfo device, string path, CameraRequest request, Func<long> frameNumber, ILogger logger)
    : CameraCapture(device, request, frameNumber, logger)
{
    private VideoCapture? _video;
    private Mat? _decoded;
    private FrameFitter? _fitter;
    /// <summary>
    /// Set once a frame has been decoded since the last open; it permits rewinding and picks the
    /// wording of LostReason.
    /// </summary>
    private bool _anyFrame;

    protected override string LostReason => _anyFrame ? $"{path} can no longer be read" : $"{path} holds no readable frame";

    protected override string? OpenSource()
    {
        if (!File.Exists(path))
        {
            return $"{path} does not exist";
        }

        _video = new VideoCapture(path);
        _decoded = new Mat();
        _fitter = new FrameFitter();
        _anyFrame = false;
        return _video.IsOpened() ? null : $"{path} is not a readable video";
    }

    protected override FrameOutcome ReadFrame(Mat frame, double time)
    {
        var (video, decoded) = (_video!, _decoded!);
        // A failed read is taken as the end of the file. One rewind is tried per call, so a file
        // that cannot seek ends the capture instead of looping here.
        if (!video.Read(decoded) || decoded.Empty())
        {
            // The end of the file: start over, unless not a single frame could ever be decoded.
            if (!_anyFrame || !video.Set(VideoCaptureProperties.PosFrames, 0) || !video.Read(decoded) || decoded.Empty())
            {
                return FrameOutcome.DeviceLost;
            }
        }

        _anyFrame = true;
        _fitter!.Fit(decoded, frame, Request.Width, Request.Height);
        return FrameOutcome.Delivered;
    }

    protected override void CloseSource()
    {
        _video?.Dispose();
        _decoded?.Dispose();
        _fitter?.Dispose();
        (_video, _decoded, _fitter) = (null, null, null);
    }
}
