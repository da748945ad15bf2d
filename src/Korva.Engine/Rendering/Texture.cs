namespace Korva.Engine.Rendering;

/// <summary>
/// An RGBA32 image kept in memory, rows stored bottom row first. <see cref="Apply"/> marks the pixels
/// as changed; a GPU backend uploads them the next time the texture is drawn.
/// </summary>
public sealed class Texture : IDisposable
{
    private byte[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixel bytes, 4 per pixel, bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Bumped by <see cref="Apply"/>; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The backend's GPU copy, if any; released with the texture.</summary>
    internal IDisposable? GpuResource { get; set; }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    /// <summary>Writable access to the pixel bytes (bottom row first), for filling without a copy.</summary>
    public Span<byte> GetWritablePixels() => _pixels;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        ReleaseGpu();
        Version++;
    }

    public void Apply() => Version++;

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        ReleaseGpu();
    }

    private void ReleaseGpu()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
