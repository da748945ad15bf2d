namespace Korva.Engine.Camera;

/// <summary>Size and frame rate asked of a device when it is opened; the device may deliver another size.</summary>
public readonly record struct CameraRequest(int Width, int Height, int Fps)
{
    /// <summary>The frame period, with a non-positive rate taken as 30 frames per second.</summary>
    public TimeSpan FramePeriod => TimeSpan.FromSeconds(1.0 / (Fps > 0 ? Fps : 30));
}
