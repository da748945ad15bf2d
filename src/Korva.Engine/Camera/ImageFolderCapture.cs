/*
 * Decodes the photos up front and replays them from memory, so that reading a frame is a copy
 * without disk access. OpenSource fills the frame list, ReadFrame copies the entry at the current
 * index and advances it, and CloseSource frees the images. ReadFrame relies on a list with at
 * least one entry, which is why OpenSource reports a failure when nothing could be decoded.
 */
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>Plays the photos of a folder (or one photo), decoded and fitted once when the capture opens.</summary>
internal sealed class ImageFolderCapture(CameraDeviceInfo device, string path, CameraRequest request, Func<long> frameNumber, ILogger logger)
    : CameraCapture(device, request, frameNumber, logger)
{
    // Decoded frames are kept in memory (about 1 MB each at 640x480); a bigger folder plays its first photos.
    private const int MaxPhotos = 300;

    private readonly List<Mat> _frames = [];
    private int _next;

    protected override string? OpenSource()
    {
        string[] files;
        if (Directory.Exists(path))
        {
            // Ordinal order compares character codes, so photo10.png plays before photo2.png
            // unless the numbers are zero-padded.
            files = Directory.EnumerateFiles(path).Where(FileCameraDevice.IsImageFile).Order(StringComparer.Ordinal).ToArray();
        }
        else if (File.Exists(path))
        {
            files = [path];
        }
        else
        {
            return $"{path} does not exist";
        }

        if (files.Length > MaxPhotos)
        {
            Logger.LogWarning("Camera {Device} plays the first {Count} of {Total} photos", Device.Name, MaxPhotos, files.Length);
        }

        using var fitter = new FrameFitter();
        foreach (var file in files.Take(MaxPhotos))
        {
            using var photo = Cv2.ImRead(file, ImreadModes.Color);
            if (photo.Empty())
            {
                Logger.LogWarning("Camera {Device} skips {File}: not a readable image", Device.Name, file);
                continue;
            }

            var frame = new Mat();
            fitter.Fit(photo, frame, Request.Width, Request.Height);
            _frames.Add(frame);
        }

        _next = 0;
        return _frames.Count > 0 ? null : $"no readable image in {path}";
    }

    protected override FrameOutcome ReadFrame(Mat frame, double time)
    {
        _frames[_next].CopyTo(frame);
        // Wraps after the last photo: three photos give 0, 1, 2, 0, and a single one repeats.
        _next = (_next + 1) % _frames.Count;
        return FrameOutcome.Delivered;
    }

    protected override void CloseSource()
    {
        foreach (var frame in _frames)
        {
            frame.Dispose();
        }

        // Needed besides disposing, because a later OpenSource appends to this same list.
        _frames.Clear();
    }
}
