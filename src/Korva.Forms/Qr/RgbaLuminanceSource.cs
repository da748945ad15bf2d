using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// Grey levels of an RGBA frame in a buffer the decoder reuses from frame to frame. Built on the bare
/// luminance source because the library's base copies the buffer on every construction.
/// </summary>
internal sealed class RgbaLuminanceSource : LuminanceSource
{
    private readonly byte[] _luminances;

    /// <param name="luminances">Exactly width × height grey levels, row for row.</param>
    public RgbaLuminanceSource(byte[] luminances, int width, int height)
        : base(width, height)
    {
        _luminances = luminances;
    }

    public override byte[] Matrix => _luminances;

    public override bool RotateSupported => true;

    /// <summary>Fills <paramref name="luminances"/> (width × height) from RGBA pixels, row for row.</summary>
    public static void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        for (int i = 0, p = 0; i < luminances.Length; i++, p += 4)
        {
            // Integer weights of 0.299, 0.587 and 0.114; alpha is ignored.
            luminances[i] = (byte)((rgba[p] * 19595 + rgba[p + 1] * 38470 + rgba[p + 2] * 7471) >> 16);
        }
    }

    public override byte[] getRow(int y, byte[] row)
    {
        if (row is null || row.Length < Width)
            row = new byte[Width];
        Array.Copy(_luminances, y * Width, row, 0, Width);
        return row;
    }

    // Only asked for when the upright attempt found nothing, so the new buffer is no per-frame cost.
    public override LuminanceSource rotateCounterClockwise()
    {
        var rotated = new byte[_luminances.Length];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                rotated[(Width - 1 - x) * Height + y] = _luminances[y * Width + x];
        }
        return new RgbaLuminanceSource(rotated, Height, Width);
    }
}
