using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        if (rgba.Length < luminances.Length * 4)
            throw new ArgumentException("Fewer pixels than grey levels.", nameof(rgba));
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(luminances.Length * 4)]);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // 32 pixels a round, the same integer arithmetic as one at a time.
            for (; i + 32 <= luminances.Length; i += 32)
            {
                var a = Level(Vector256.Create(pixels.Slice(i, 8)));
                var b = Level(Vector256.Create(pixels.Slice(i + 8, 8)));
                var c = Level(Vector256.Create(pixels.Slice(i + 16, 8)));
                var d = Level(Vector256.Create(pixels.Slice(i + 24, 8)));
                Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d)).CopyTo(luminances[i..]);
            }
        }
        for (; i < luminances.Length; i++)
        {
            var p = pixels[i];
            luminances[i] = (byte)(((p & 0xFF) * 19595 + ((p >> 8) & 0xFF) * 38470 + ((p >> 16) & 0xFF) * 7471) >> 16);
        }
    }

    // Integer weights of 0.299, 0.587 and 0.114 of the red, green and blue bytes; alpha is ignored.
    private static Vector256<uint> Level(Vector256<uint> rgba)
    {
        var mask = Vector256.Create(0xFFu);
        var red = rgba & mask;
        var green = (rgba >> 8) & mask;
        var blue = (rgba >> 16) & mask;
        return (red * 19595 + green * 38470 + blue * 7471) >> 16;
    }

    public override byte[] getRow(int y, byte[] row)
    {
        if (row is null || row.Length < Width)
            row = new byte[Width];
        Array.Copy(_levels, y * Width, row, 0, Width);
        return row;
    }
}
