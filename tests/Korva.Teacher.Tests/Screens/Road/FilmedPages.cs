using Korva.Engine.Camera;
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.Tests.Screens.Road;

/// <summary>
/// The camera of a screen test: a virtual camera filming the given printed pages, made the platform's
/// one device until disposed. Frame sources made meanwhile open it.
/// </summary>
internal sealed class FilmedPages : IDisposable
{
    private readonly CameraPlatform _previous = CameraPlatform.Current;

    public FilmedPages(Func<long> frameNumber, params PageScene[] pages)
    {
        Scene = new PhotographedPagesScene(pages);
        var registry = new CameraDeviceRegistry(NullLoggerFactory.Instance, null);
        Device = new VirtualCameraDevice(new CameraDeviceInfo("Desk camera", false, CameraDeviceKind.Color), Scene, NullLogger.Instance);
        registry.Add(Device);
        CameraPlatform.Current = new CameraPlatform(registry, new DesktopCameraPermission(), frameNumber, NullLoggerFactory.Instance)
        {
            PreferredDeviceName = Device.Info.Name,
        };
    }

    public PhotographedPagesScene Scene { get; }

    public VirtualCameraDevice Device { get; }

    public void Dispose()
    {
        CameraPlatform.Current = _previous;
        Scene.Dispose();
    }
}
