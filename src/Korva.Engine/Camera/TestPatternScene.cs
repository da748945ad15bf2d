using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>
/// Colour bars with a square that sweeps across once a second: cheap to draw, shows motion,
/// and its top row (white) and bottom row (black) make a flipped image obvious.
/// </summary>
public sealed class TestPatternScene : IVirtualScene
{
    private static readonly Scalar[] Bars =
    [
        new(255, 255, 255), new(0, 255, 255), new(255, 255, 0), new(0, 255, 0),
        new(255, 0, 255), new(0, 0, 255), new(255, 0, 0),
    ];

    public void RenderFrame(Mat destination, double time)
    {
        int width = destination.Cols, height = destination.Rows;
        var barWidth = (width + Bars.Length - 1) / Bars.Length;
        for (var i = 0; i < Bars.Length; i++)
        {
            destination.Rectangle(new Rect(i * barWidth, 0, barWidth, height), Bars[i], -1);
        }

        // The top and bottom edge bands mark the orientation.
        var band = Math.Max(1, height / 16);
        destination.Rectangle(new Rect(0, 0, width, band), Scalar.White, -1);
        destination.Rectangle(new Rect(0, height - band, width, band), Scalar.Black, -1);
        var side = Math.Max(2, height / 6);
        var x = (int)((time % 1.0) * (width - side));
        destination.Rectangle(new Rect(x, (height - side) / 2, side, side), new Scalar(32, 32, 32), -1);
    }
}
