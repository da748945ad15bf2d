using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// Grey levels of an RGBA frame in a buffer the decoder reuses from frame to frame. Built on the bare
/// luminance source because the library's base copies the buffer on every construction. Never turned: a QR
/// symbol is found in any orientation, and points of a turned copy would not be the frame's.
/// </summary>
internal sealed class RgbaLuminanceSource : LuminanceSource
{
    private readonly byte[] _levels;

    /// <param name="luminances">Exactly width × height grey levels, row for row.</param>
    public RgbaLuminanceSource(byte[] luminances, int width, int height)
        : base(width, height)
    {
        _levels = luminances;
    }

    public override byte[] Matrix => _levels;

    public override bool RotateSupported => false;

    /// <summary>Fills <paramref name="luminances"/> (width × height) from RGBA pixels, row for row.</summary>
    public static unsafe void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        if (rgba.Length < luminances.Length * 4)
            throw new ArgumentException("Fewer pixels than grey levels.", nameof(rgba));
        fixed (byte* source = rgba)
        fixed (byte* target = luminances)
        {
            var p = source;
            for (var i = 0; i < luminances.Length; i++, p += 4)
            {
                // Integer weights of 0.299, 0.587 and 0.114; alpha is ignored.
                target[i] = (byte)((p[0] * 19595 + p[1] * 38470 + p[2] * 7471) >> 16);
            }
        }
    }

    public override byte[] getRow(int y, byte[] row)
    {
        if (row is null || row.Length < Width)
            row = new byte[Width];
        Array.Copy(_levels, y * Width, row, 0, Width);
        return row;
    }
}
