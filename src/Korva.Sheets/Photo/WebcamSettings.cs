using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// How a cheap classroom webcam films a sheet held under it or lying on a desk. The defaults are the hard end: any turn,
/// tilts to 25 degrees, the sheet filling 55-90% of the frame, curled and creased paper, patterned desks, a finger or a
/// pen on the margin, drifting exposure and white balance, flicker bands, rolling-shutter skew, motion blur and a
/// strong video encoder's blocks.
/// </summary>
public sealed record WebcamSettings
{
    /// <summary>Frame sizes the scene picks from (one per scene).</summary>
    public IReadOnlyList<Size> FrameSizes { get; init; } = [new(1280, 720)];

    /// <summary>Horizontal field of view of the lens: webcams are wide, so perspective is strong at a tilt.</summary>
    public double FieldOfViewDegrees { get; init; } = 66;

    /// <summary>The page's larger extent in the frame as a share of the frame's matching side.</summary>
    public double MinCoverage { get; init; } = 0.55;
    public double MaxCoverage { get; init; } = 0.9;

    /// <summary>Largest turn of the sheet in the image (180 = any).</summary>
    public double MaxTurnDegrees { get; init; } = 180;

    /// <summary>Largest angle between the camera's axis and the desk's normal.</summary>
    public double MaxTiltDegrees { get; init; } = 25;

    /// <summary>Largest barrel distortion (share of the image radius lost at the frame's corner).</summary>
    public double MaxBarrel { get; init; } = 0.04;

    /// <summary>Rolling shutter: largest sideways shift of the last row against the first, in pixels.</summary>
    public double MaxSkewPixels { get; init; } = 6;

    /// <summary>Chance of a curled edge and its largest lift in millimetres.</summary>
    public double CurlChance { get; init; } = 0.5;
    public double MaxCurlMm { get; init; } = 6;

    /// <summary>Chance of creases from a crumpled or folded sheet, their number and largest ridge height in millimetres.</summary>
    public double CreaseChance { get; init; } = 0.5;
    public int MaxCreases { get; init; } = 3;
    public double MaxCreaseMm { get; init; } = 1.2;

    /// <summary>Desk brightness range (0 black, 1 white) and the chance of a patterned desk (wood, checks, speckle, a cutting mat's grid).</summary>
    public double MinDeskLevel { get; init; } = 0.03;
    public double MaxDeskLevel { get; init; } = 0.9;
    public double PatternedDeskChance { get; init; } = 0.6;

    /// <summary>Chance of a finger holding the sheet at its margin, and of a pen lying along one.</summary>
    public double FingerChance { get; init; } = 0.3;
    public double PenChance { get; init; } = 0.2;

    /// <summary>
    /// Auto-exposure gain range and the white balance's largest drift per channel. Paper stays under the sensor's
    /// highlight roll-off: a clipped or compressed white would wipe out light marks that the truth, measured on the
    /// page, counts.
    /// </summary>
    public double MinExposure { get; init; } = 0.65;
    public double MaxExposure { get; init; } = 0.95;
    public double MaxWhiteBalanceDrift { get; init; } = 0.15;

    /// <summary>Light lost at the frame's corners, and the lamp's fall-off across the frame.</summary>
    public double MinVignetting { get; init; } = 0.1;
    public double MaxVignetting { get; init; } = 0.45;
    public double MaxLampFalloff { get; init; } = 0.35;

    /// <summary>Fluorescent flicker seen by a rolling shutter: largest depth of the horizontal bands.</summary>
    public double MaxBanding { get; init; } = 0.06;

    /// <summary>Motion blur length in pixels (along one direction) and the fixed-focus lens's defocus disc radius.</summary>
    public double MaxMotionPixels { get; init; } = 3.5;
    public double MinDefocus { get; init; } = 0.5;
    public double MaxDefocus { get; init; } = 1.4;

    /// <summary>Sensor noise in grey levels: luma per pixel, chroma in 2 x 2 blotches.</summary>
    public double LumaNoise { get; init; } = 4;
    public double ChromaNoise { get; init; } = 9;

    /// <summary>Encoder quality range (JPEG scale; a webcam's video stream sits low).</summary>
    public int MinQuality { get; init; } = 25;
    public int MaxQuality { get; init; } = 55;

    /// <summary>Hand or stand shake between frames, in pixels.</summary>
    public double ShakePixels { get; init; } = 0.7;

    public static WebcamSettings Hard { get; } = new() { FrameSizes = [new(1280, 720), new(800, 600), new(640, 480)] };

    /// <summary>An ordinary classroom webcam: a turn and tilt of a held sheet, mild paper faults, no finger, medium compression.</summary>
    public static WebcamSettings Ordinary { get; } = new()
    {
        FrameSizes = [new(1280, 720), new(1024, 768)], MinCoverage = 0.65, MaxTurnDegrees = 35, MaxTiltDegrees = 15, MaxSkewPixels = 3, CurlChance = 0.3, MaxCurlMm = 3,
        CreaseChance = 0.25, MaxCreases = 1, MaxCreaseMm = 0.6, PatternedDeskChance = 0.4, FingerChance = 0, PenChance = 0.1,
        MinExposure = 0.8, MaxExposure = 0.95, MaxWhiteBalanceDrift = 0.1, MaxVignetting = 0.3, MaxLampFalloff = 0.2,
        MaxBanding = 0.03, MaxMotionPixels = 1.5, MaxDefocus = 1.0, LumaNoise = 3, ChromaNoise = 6, MinQuality = 40, MaxQuality = 70,
    };
}
