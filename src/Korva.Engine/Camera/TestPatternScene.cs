using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>
/// Colour bars with a square that sweeps across once a second: cheap to draw (plain row copies,
/// nothing allocated), shows motion, and its top band (white) and bottom band (black) make a
/// flipped image obvious.
/// </summary>
public sealed class TestPatternScene : IVirtualScene
{
    // BGR: white, yellow, cyan, green, magenta, red, blue.
    private static readonly byte[][] Bars =
    [
        [255, 255, 255], [0, 255, 255], [255, 255, 0], [0, 255, 0], [255, 0, 255], [0, 0, 255], [255, 0, 0],
    ];

    public void RenderFrame(Mat destination, double time)
    {
        int width = destination.Cols, height = destination.Rows, rowBytes = width * 3;
        var pixels = destination.AsSpan<byte>();
        var band = Math.Max(1, height / 16);
        pixels[..(band * rowBytes)].Fill(255);
        pixels[((height - band) * rowBytes)..].Fill(0);

        var bars = pixels.Slice(band * rowBytes, rowBytes);
        for (var x = 0; x < width; x++)
        {
            Bars[x * Bars.Length / width].CopyTo(bars.Slice(x * 3, 3));
        }

        for (var y = band + 1; y < height - band; y++)
        {
            bars.CopyTo(pixels.Slice(y * rowBytes, rowBytes));
        }

        var side = Math.Min(Math.Max(2, height / 6), width);
        var left = (int)(time % 1.0 * (width - side));
        var top = (height - side) / 2;
        for (var y = top; y < top + side; y++)
        {
            pixels.Slice((y * rowBytes) + (left * 3), side * 3).Fill(32);
        }
    }
}
