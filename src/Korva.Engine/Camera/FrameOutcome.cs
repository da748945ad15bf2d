namespace Korva.Engine.Camera;

/// <summary>Result of reading one frame from a camera source.</summary>
public enum FrameOutcome
{
    Delivered,

    /// <summary>This frame could not be produced; the next one is tried.</summary>
    Skipped,

    /// <summary>The device is gone; the capture stops.</summary>
    DeviceLost,
}
