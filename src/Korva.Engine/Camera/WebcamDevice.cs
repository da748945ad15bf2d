using Microsoft.Extensions.Logging;

namespace Korva.Engine.Camera;

/// <summary>
/// A webcam opened through OpenCV's V4L2 backend. Desktop webcams report no facing, so they are
/// listed as not front facing; a depth camera is recognised by its driver name.
/// </summary>
public sealed class WebcamDevice(WebcamNode node, ILogger logger) : ICameraDevice
{
    public CameraDeviceInfo Info { get; } = new(
        node.Name,
        false,
        node.Name.Contains("depth", StringComparison.OrdinalIgnoreCase) ? CameraDeviceKind.ColorAndDepth : CameraDeviceKind.Color);

    public WebcamNode Node { get; } = node;

    public ICameraCapture Open(CameraRequest request, Func<long> frameNumber) =>
        new WebcamCapture(Info, Node, request, frameNumber, logger);
}
