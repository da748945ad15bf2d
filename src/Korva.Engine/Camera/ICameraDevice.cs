namespace Korva.Engine.Camera;

/// <summary>A camera that can be listed and opened.</summary>
public interface ICameraDevice
{
    CameraDeviceInfo Info { get; }

    /// <summary>Creates a capture for this device; it delivers nothing until <see cref="ICameraCapture.Play"/>.</summary>
    /// <param name="frameNumber">The engine's frame counter, so that a new frame is reported for one frame only.</param>
    ICameraCapture Open(CameraRequest request, Func<long> frameNumber);
}
