using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>What a virtual camera films. Called on the camera's own thread, one call at a time.</summary>
public interface IVirtualScene
{
    /// <summary>
    /// Draws the scene at <paramref name="time"/> seconds since the capture started into
    /// <paramref name="destination"/>, an 8-bit BGR image already allocated at the capture's size.
    /// </summary>
    void RenderFrame(Mat destination, double time);
}
