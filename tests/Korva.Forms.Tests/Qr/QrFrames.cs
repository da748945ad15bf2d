using ZXing.QrCode;
using ZXing;

namespace Korva.Forms.Tests.Qr;

/// <summary>Camera-like RGBA frames with a QR code printed upright on white paper.</summary>
internal static class QrFrames
{
    /// <summary>A top-row-first RGBA frame with the code's symbol at (left, top), and the symbol's size.</summary>
    public static (byte[] Rgba, int Size) TopRowFirst(string text, int width, int height, int left, int top, int size = 160)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = size, Height = size, Margin = 0 },
        };
        var symbol = writer.Write(text);
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)255);
        for (var y = 0; y < symbol.Height; y++)
        {
            for (var x = 0; x < symbol.Width; x++)
            {
                var value = symbol.Pixels[(y * symbol.Width + x) * 4];
                var p = ((top + y) * width + left + x) * 4;
                rgba[p] = rgba[p + 1] = rgba[p + 2] = value;
            }
        }
        return (rgba, symbol.Width);
    }

    /// <summary>The same pixels with the rows in reverse order, as an engine texture holds them.</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[rgba.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            Array.Copy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }
}
