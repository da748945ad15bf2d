using Korva.Engine.Camera;
using Korva.Engine;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>
/// Sets up the cameras of a desktop run: the machine's webcams and the virtual camera, with the
/// camera the user picked (--camera, else the KORVA_CAMERA environment setting, else the virtual one)
/// as the one frame sources open when they ask for none.
/// </summary>
public static class CameraSetup
{
    public const string EnvironmentSetting = "KORVA_CAMERA";

    public static CameraPlatform Apply(string? camera, ILoggerFactory loggers)
    {
        var platform = CameraPlatform.CreateDesktop(loggers, static () => EngineApp.Current?.Time.FrameCount ?? 0);
        var setting = camera ?? Environment.GetEnvironmentVariable(EnvironmentSetting);
        if (string.IsNullOrWhiteSpace(setting))
        {
            setting = CameraDeviceRegistry.VirtualAlias;
        }

        platform.PreferredDeviceName = platform.Devices.Resolve(setting);
        var devices = platform.Devices.Devices;
        loggers.CreateLogger(typeof(CameraSetup).FullName!).LogInformation(
            "Cameras: {Devices}; preferred: {Preferred}",
            string.Join(", ", devices.Select((device, index) => $"{index} {device.Info.Name}")),
            platform.PreferredDeviceName);
        CameraPlatform.Current = platform;
        return platform;
    }
}
