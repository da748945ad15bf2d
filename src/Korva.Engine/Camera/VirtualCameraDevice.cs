using Microsoft.Extensions.Logging;

namespace Korva.Engine.Camera;

/// <summary>
/// A camera that films a scene drawn in code. The scene can be swapped while a capture runs;
/// the next frame shows the new one.
/// </summary>
public sealed class VirtualCameraDevice : ICameraDevice
{
    private readonly ILogger _logger;
    private volatile IVirtualScene? _scene;

    public VirtualCameraDevice(CameraDeviceInfo info, IVirtualScene? scene, ILogger logger, int rotationAngle = 0)
    {
        Info = info;
        _scene = scene;
        _logger = logger;
        RotationAngle = rotationAngle;
    }

    public CameraDeviceInfo Info { get; }

    /// <summary>Clockwise angle the captures report, as a phone camera mounted sideways does.</summary>
    public int RotationAngle { get; }

    /// <summary>What is filmed; null films black.</summary>
    public IVirtualScene? Scene
    {
        get => _scene;
        set => _scene = value;
    }

    public ICameraCapture Open(CameraRequest request, Func<long> frameNumber) =>
        new VirtualCameraCapture(this, request, frameNumber, _logger);
}
