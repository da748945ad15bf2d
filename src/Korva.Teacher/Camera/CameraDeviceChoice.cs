using System.Globalization;
using Korva.Engine.Camera;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Camera;

/// <summary>Which device a frame source opens: the one asked for by index or name, else one by facing, else the first.</summary>
internal static class CameraDeviceChoice
{
    public static ICameraDevice? Choose(IReadOnlyList<ICameraDevice> devices, string requestedDeviceName, bool requestedIsFrontFacing, ILogger logger)
    {
        ICameraDevice? chosen = null;
        if (!string.IsNullOrEmpty(requestedDeviceName))
        {
            if (int.TryParse(requestedDeviceName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            {
                chosen = index >= 0 && index < devices.Count ? devices[index] : null;
            }
            else
            {
                chosen = devices.FirstOrDefault(device => device.Info.Name == requestedDeviceName);
            }

            if (chosen is null)
            {
                logger.LogInformation("Cannot find camera device {Name}.", requestedDeviceName);
            }
        }

        // A colour-and-depth device is never picked by facing: it is no ordinary camera.
        chosen ??= devices.FirstOrDefault(device =>
            device.Info.Kind != CameraDeviceKind.ColorAndDepth && device.Info.IsFrontFacing == requestedIsFrontFacing);
        if (chosen is null && devices.Count == 0)
        {
            logger.LogError("Camera device does not exist.");
            return null;
        }

        return chosen ?? devices[0];
    }
}
