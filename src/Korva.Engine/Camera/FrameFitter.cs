/*
 * Letterboxes an image into a caller-owned BGR frame, going through one scratch image that is
 * reused by later calls, so an instance handles one call at a time until it is disposed.
 */
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>Scales an image into a fixed frame size, keeping its proportions, centred on black.</summary>
internal sealed class FrameFitter : IDisposable
{
    private readonly Mat _scaled = new();

    public void Fit(Mat source, Mat destination, int width, int height)
    {
        destination.Create(height, width, MatType.CV_8UC3);
        destination.SetTo(Scalar.Black);
        // The smaller ratio fits both sides: 1600x1200 into 640x640 gives 0.4, so a 640x480
        // picture with 80 black rows above and below.
        var scale = Math.Min((double)width / source.Cols, (double)height / source.Rows);
        var size = new Size(
            Math.Clamp((int)Math.Round(source.Cols * scale), 1, width),
            Math.Clamp((int)Math.Round(source.Rows * scale), 1, height));
        Cv2.Resize(source, _scaled, size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var code = _scaled.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2BGR,
            4 => ColorConversionCodes.BGRA2BGR,
            _ => (ColorConversionCodes?)null,
        };
        // A view onto the destination's own pixels; what is written must match its size and type,
        // or OpenCV would reallocate the view.
        using var target = new Mat(destination, new Rect((width - size.Width) / 2, (height - size.Height) / 2, size.Width, size.Height));
        if (code is { } conversion)
        {
            Cv2.CvtColor(_scaled, target, conversion);
        }
        else
        {
            _scaled.CopyTo(target);
        }
    }

    public void Dispose() => _scaled.Dispose();
}
