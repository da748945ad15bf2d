using Microsoft.Extensions.Logging;

namespace Korva.Engine.Camera;

/// <summary>
/// A camera that plays a folder of photos (in name order, one photo a frame, looping), a single
/// photo, or a video file (looping), as frames of the requested size at the requested rate.
/// Its name is the path it was given.
/// </summary>
public sealed class FileCameraDevice(string path, ILogger logger) : ICameraDevice
{
    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp",
    };

    public CameraDeviceInfo Info { get; } = new(path, false, CameraDeviceKind.Color);

    public string Path { get; } = path;

    public static bool IsImageFile(string path) => ImageExtensions.Contains(System.IO.Path.GetExtension(path));

    public ICameraCapture Open(CameraRequest request, Func<long> frameNumber) =>
        Directory.Exists(Path) || IsImageFile(Path)
            ? new ImageFolderCapture(Info, Path, request, frameNumber, logger)
            : new VideoFileCapture(Info, Path, request, frameNumber, logger);
}
