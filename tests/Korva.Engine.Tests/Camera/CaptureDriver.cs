using Korva.Engine.Camera;

namespace Korva.Engine.Tests.Camera;

/// <summary>Plays the engine's part for a capture: advances the frame counter and waits for frames.</summary>
internal sealed class CaptureDriver
{
    private long _frame;

    public long Frame => Interlocked.Read(ref _frame);

    public Func<long> Counter => () => Interlocked.Read(ref _frame);

    public void Advance() => Interlocked.Increment(ref _frame);

    /// <summary>Advances engine frames until the capture delivers one, or gives up after a few seconds.</summary>
    public bool NextCameraFrame(ICameraCapture capture, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Interlocked.Increment(ref _frame);
            if (capture.DidUpdateThisFrame)
                return true;

            Thread.Sleep(2);
        }

        return false;
    }

    /// <summary>Advances engine frames for a while and counts those in which a camera frame arrived.</summary>
    public int CountFrames(ICameraCapture capture, double seconds)
    {
        var count = 0;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Interlocked.Increment(ref _frame);
            count += capture.DidUpdateThisFrame ? 1 : 0;
            Thread.Sleep(2);
        }

        return count;
    }

    public static byte[] Pixels(ICameraCapture capture)
    {
        var pixels = new byte[capture.Width * capture.Height * 4];
        capture.GetPixels32(pixels);
        return pixels;
    }
}
