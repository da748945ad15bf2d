using ZXing;

namespace Korva.Forms.Qr;

/// <summary>Grey levels of an RGBA frame in a buffer the decoder reuses from frame to frame.</summary>
internal sealed class RgbaLuminanceSource : BaseLuminanceSource
{
    public RgbaLuminanceSource(byte[] luminances, int width, int height)
        : base(luminances, width, height)
    {
    }

    /// <summary>Fills <paramref name="luminances"/> (width × height) from RGBA pixels, row for row.</summary>
    public static void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        for (int i = 0, p = 0; i < luminances.Length; i++, p += 4)
        {
            // Integer weights of 0.299, 0.587 and 0.114; alpha is ignored.
            luminances[i] = (byte)((rgba[p] * 19595 + rgba[p + 1] * 38470 + rgba[p + 2] * 7471) >> 16);
        }
    }

    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new RgbaLuminanceSource(newLuminances, width, height);
}
