using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine.Camera;

/// <summary>What the frame sources get from the platform: the device list, the permission, the frame counter and the log.</summary>
public sealed class CameraPlatform(CameraDeviceRegistry devices, ICameraPermission permission, Func<long> frameNumber, ILoggerFactory loggers)
{
    public const string VirtualCameraName = "Virtual Camera";

    private static CameraPlatform? _current;

    /// <summary>
    /// The platform the app's frame sources use. The process's entry point sets it up with its log; unset, a desktop
    /// one (webcams and the virtual camera) that logs nowhere.
    /// </summary>
    public static CameraPlatform Current
    {
        get => _current ??= CreateDesktop(NullLoggerFactory.Instance, static () => EngineApp.Current?.Time.FrameCount ?? 0);
        set => _current = value;
    }

    public CameraDeviceRegistry Devices { get; } = devices;

    public ICameraPermission Permission { get; } = permission;

    public Func<long> FrameNumber { get; } = frameNumber;

    public ILoggerFactory Loggers { get; } = loggers;

    /// <summary>The device the user picked (command line or configuration), for frame sources that ask for none; empty for none.</summary>
    public string PreferredDeviceName { get; set; } = string.Empty;

    /// <summary>The desktop set-up: the machine's webcams and one virtual camera filming a test pattern.</summary>
    public static CameraPlatform CreateDesktop(ILoggerFactory loggers, Func<long> frameNumber)
    {
        var registry = new CameraDeviceRegistry(loggers, new WebcamDiscovery());
        registry.Add(new VirtualCameraDevice(
            new CameraDeviceInfo(VirtualCameraName, false, CameraDeviceKind.Color),
            new TestPatternScene(),
            loggers.CreateLogger<VirtualCameraDevice>()));
        return new CameraPlatform(registry, new DesktopCameraPermission(), frameNumber, loggers);
    }

    public ICameraCapture Open(ICameraDevice device, CameraRequest request) => device.Open(request, FrameNumber);
}
