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

    /// <summary>
    /// The frame turned by <paramref name="degrees"/> about its centre (white where nothing lands, bilinear), and
    /// where a point of the upright frame goes.
    /// </summary>
    public static (byte[] Rgba, Func<double, double, (double X, double Y)> Turn) Turned(byte[] rgba, int width, int height, double degrees)
    {
        var a = degrees * Math.PI / 180;
        double cos = Math.Cos(a), sin = Math.Sin(a), cx = width / 2.0, cy = height / 2.0;
        (double, double) Turn(double x, double y) => (cx + (x - cx) * cos - (y - cy) * sin, cy + (x - cx) * sin + (y - cy) * cos);
        var turned = new byte[rgba.Length];
        Array.Fill(turned, (byte)255);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Back from the turned frame into the upright one.
                double ux = cx + (x - cx) * cos + (y - cy) * sin, uy = cy - (x - cx) * sin + (y - cy) * cos;
                int x0 = (int)Math.Floor(ux), y0 = (int)Math.Floor(uy);
                if (x0 < 0 || y0 < 0 || x0 + 1 >= width || y0 + 1 >= height)
                    continue;
                double fx = ux - x0, fy = uy - y0;
                for (var ch = 0; ch < 3; ch++)
                {
                    double At(int px, int py) => rgba[(py * width + px) * 4 + ch];
                    var v = At(x0, y0) * (1 - fx) * (1 - fy) + At(x0 + 1, y0) * fx * (1 - fy) + At(x0, y0 + 1) * (1 - fx) * fy + At(x0 + 1, y0 + 1) * fx * fy;
                    turned[(y * width + x) * 4 + ch] = (byte)Math.Round(v);
                }
            }
        }
        return (turned, Turn);
    }
}
