namespace Korva.Engine.Camera;

/// <summary>
/// An open camera. Frames arrive in the background; the newest one is taken over on the first
/// <see cref="DidUpdateThisFrame"/> query of each engine frame and stays current for that frame.
/// All members are meant for the main thread.
/// </summary>
public interface ICameraCapture : IDisposable
{
    CameraDeviceInfo Device { get; }

    CameraRequest Request { get; }

    /// <summary>Size of the current frame; 0 until the first frame has been taken over.</summary>
    int Width { get; }

    int Height { get; }

    bool IsPlaying { get; }

    /// <summary>True during the engine frame in which a new camera frame was taken over.</summary>
    bool DidUpdateThisFrame { get; }

    /// <summary>Clockwise angle in degrees by which the image must be turned to appear upright.</summary>
    int VideoRotationAngle { get; }

    bool VideoVerticallyMirrored { get; }

    /// <summary>Why the capture stopped for good (device missing, lost or unreadable); null while it is sound.</summary>
    string? Failure { get; }

    void Play();

    void Pause();

    /// <summary>Stops delivering and releases the device; <see cref="Play"/> opens it again.</summary>
    void Stop();

    /// <summary>Copies the current frame as RGBA bytes, bottom row first, into a buffer of at least Width × Height × 4 bytes.</summary>
    void GetPixels32(Span<byte> destination);
}
