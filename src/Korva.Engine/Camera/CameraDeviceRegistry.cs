using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Camera;

/// <summary>
/// The device list: the machine's webcams (looked up afresh on every listing, so a camera that
/// is plugged in later shows up), then the file and virtual cameras added in code.
/// </summary>
public sealed class CameraDeviceRegistry(ILoggerFactory loggers, WebcamDiscovery? webcams)
{
    /// <summary>The word that names the first virtual camera on the command line.</summary>
    public const string VirtualAlias = "virtual";

    private readonly List<ICameraDevice> _added = [];

    public IReadOnlyList<ICameraDevice> Devices
    {
        get
        {
            var devices = new List<ICameraDevice>();
            if (webcams is not null)
            {
                var logger = loggers.CreateLogger<WebcamDevice>();
                devices.AddRange(webcams.Find().Select(node => new WebcamDevice(node, logger)));
            }

            devices.AddRange(_added);
            return devices;
        }
    }

    public void Add(ICameraDevice device) => _added.Add(device);

    public bool Remove(ICameraDevice device) => _added.Remove(device);

    public VirtualCameraDevice? FirstVirtual => _added.OfType<VirtualCameraDevice>().FirstOrDefault();

    /// <summary>
    /// Turns a camera setting (command line or configuration) into the name a frame source asks for:
    /// an index stays an index, <see cref="VirtualAlias"/> names the first virtual camera, an existing
    /// file or folder becomes a file camera named by its full path, anything else is a device name.
    /// </summary>
    public string Resolve(string setting)
    {
        var value = setting.Trim();
        if (value.Length == 0 || int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return value;

        if (string.Equals(value, VirtualAlias, StringComparison.OrdinalIgnoreCase) && FirstVirtual is { } virtualCamera)
            return virtualCamera.Info.Name;

        if (Devices.Any(device => device.Info.Name == value))
            return value;

        if (File.Exists(value) || Directory.Exists(value))
        {
            var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            if (!_added.Any(device => device.Info.Name == path))
            {
                Add(new FileCameraDevice(path, loggers.CreateLogger<FileCameraDevice>()));
            }

            return path;
        }

        return value;
    }
}
