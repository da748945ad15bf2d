using Korva.Engine.Rendering;

namespace Korva.Engine.Video;

/// <summary>
/// Hands decoded pictures from a decoder thread to the main thread: the decoder publishes each
/// picture (RGBA, top row first) and the main thread takes the newest one into a texture (bottom
/// row first). Pictures the main thread had no time for are overwritten, never queued.
/// </summary>
public sealed class VideoFrameBuffer
{
    private readonly Lock _lock = new();
    private byte[] _ready = [];
    private int _width;
    private int _height;
    private long _published;
    private long _taken;

    /// <summary>Pictures published so far.</summary>
    public long Published
    {
        get { lock (_lock) return _published; }
    }

    /// <summary>Copies one picture of <paramref name="width"/> × <paramref name="height"/> RGBA pixels, rows <paramref name="pitch"/> bytes apart, top row first.</summary>
    public unsafe void Publish(IntPtr pixels, int width, int height, int pitch)
    {
        var row = width * 4;
        var source = new ReadOnlySpan<byte>((void*)pixels, pitch * (height - 1) + row);
        Publish(source, width, height, pitch);
    }

    /// <inheritdoc cref="Publish(IntPtr, int, int, int)"/>
    public void Publish(ReadOnlySpan<byte> pixels, int width, int height, int pitch)
    {
        var row = width * 4;
        lock (_lock)
        {
            if (_ready.Length != row * height)
                _ready = new byte[row * height];
            // Textures keep the bottom row first.
            for (var y = 0; y < height; y++)
                pixels.Slice(y * pitch, row).CopyTo(_ready.AsSpan((height - 1 - y) * row, row));
            (_width, _height) = (width, height);
            _published++;
        }
    }

    /// <summary>Copies the newest picture into <paramref name="target"/>, resizing it; false when nothing new was published.</summary>
    public bool TakeInto(Texture target)
    {
        lock (_lock)
        {
            if (_taken == _published || _width == 0)
                return false;
            _taken = _published;
            target.Resize(_width, _height);
            target.SetPixels(_ready);
        }
        target.Apply();
        return true;
    }

    /// <summary>Lets the picture memory go (the media was closed).</summary>
    public void Release()
    {
        lock (_lock)
        {
            _taken = _published;
            _width = _height = 0;
            _ready = [];
        }
    }
}
