using OpenCvSharp;

namespace Korva.Teacher.Camera;

/// <summary>The one mirroring that puts a capture's image the right way round, with the user's mirror requests on top.</summary>
internal static class FlipCode
{
    /// <summary>The flip to apply, or null for none.</summary>
    public static FlipMode? For(bool isFrontFacing, int captureAngle, int storedAngle, bool flipVertical, bool flipHorizontal)
    {
        bool Either(int angle) => captureAngle == angle || storedAngle == angle;

        // Mirror state as (around the horizontal axis, around the vertical axis).
        (bool X, bool Y) orientation = (false, false);
        if (isFrontFacing)
        {
            if (Either(0))
            {
                orientation = (false, true);
            }
            else if (Either(90))
            {
                orientation = (true, false);
            }

            if (Either(180))
            {
                orientation = (true, false);
            }
            else if (Either(270))
            {
                orientation = (false, true);
            }
        }
        else if (Either(180) || Either(270))
        {
            orientation = (true, true);
        }

        // The requested mirrors compose with the orientation's: two flips around one axis cancel.
        var x = orientation.X ^ flipVertical;
        var y = orientation.Y ^ flipHorizontal;
        return (x, y) switch
        {
            (true, true) => FlipMode.XY,
            (true, false) => FlipMode.X,
            (false, true) => FlipMode.Y,
            _ => null,
        };
    }
}
