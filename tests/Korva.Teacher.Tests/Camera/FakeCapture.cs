/*
 * Simulates a camera capture whose pixels change in step with the engine's frame counter. Deliver
 * parks a buffer in _pending, and the first read of DidUpdateThisFrame under a new frame number
 * moves it to _current, from which GetPixels32 copies. Deliveries count only while the capture
 * plays.
 */
using Korva.Engine.Camera;

namespace Korva.Teacher.Tests.Camera;

/// <summary>Capture of a <see cref="FakeCameraDevice"/>: <see cref="Deliver"/> makes a frame new in the next engine frame.</summary>
internal sealed class FakeCapture(CameraDeviceInfo device, CameraRequest request, Func<long> frameNumber, int rotation) : ICameraCapture
{
    private byte[] _current = [];
    private byte[]? _pending;
    /// <summary>
    /// Starts below any real frame number, so the first read of DidUpdateThisFrame settles a value.
    /// </summary>
    private long _latched = long.MinValue;
    private bool _updated;

    public CameraDeviceInfo Device => device;

    public CameraRequest Request => request;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsDisposed { get; private set; }

    public bool DidUpdateThisFrame
    {
        get
        {
            var frame = frameNumber();
            // Settled once per frame number: later reads in that frame agree, and a buffer
            // delivered after the first read waits for the next number.
            if (frame != _latched)
            {
                _latched = frame;
                _updated = IsPlaying && _pending is not null;
                if (_updated)
                {
                    (_current, _pending) = (_pending!, null);
                }
            }

            return _updated;
        }
    }

    public int VideoRotationAngle => rotation;

    public bool VideoVerticallyMirrored => false;

    public string? Failure { get; private set; }

    private (int Width, int Height) _pendingSize;

    /// <summary>Hands over one frame of RGBA bytes, bottom row first.</summary>
    public void Deliver(int width, int height, byte[] rgbaBottomRowFirst)
    {
        if (!IsPlaying)
            return;

        // The array is kept, not copied, and a second delivery before the swap replaces the first.
        _pending = rgbaBottomRowFirst;
        _pendingSize = (width, height);
        (Width, Height) = _pendingSize;
    }

    /// <summary>A frame of one colour per row band: the first colour at the top.</summary>
    public void DeliverBands(int width, int height, params byte[][] topToBottom)
    {
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            // Integer division picks the band: with 4 rows and 2 colours, rows 0 and 1 give index
            // 0, rows 2 and 3 give 1.
            var colour = topToBottom[row * topToBottom.Length / height];
            var stored = height - 1 - row;
            for (var x = 0; x < width; x++)
            {
                colour.CopyTo(pixels, ((stored * width) + x) * 4);
            }
        }

        Deliver(width, height, pixels);
    }

    public void Lose(string reason)
    {
        Failure = reason;
        IsPlaying = false;
    }

    /// <summary>
    /// A lost or disposed capture cannot be started again.
    /// </summary>
    public void Play() => IsPlaying = Failure is null && !IsDisposed;

    public void Pause()
    {
        IsPlaying = false;
        _pending = null;
    }

    public void Stop() => Pause();

    public void GetPixels32(Span<byte> destination) => _current.CopyTo(destination);

    public void Dispose()
    {
        IsDisposed = true;
        IsPlaying = false;
    }
}
