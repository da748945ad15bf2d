namespace Korva.Sheets.Photo;

/// <summary>
/// How the phone camera model films a page: a pinhole camera with lens distortion above a desk lit by a lamp, a
/// colour sensor behind a Bayer filter, and the phone's own processing (demosaicing, tone curve, sharpening, JPEG).
/// Ranges are drawn per scene; the hand's shake per frame.
/// </summary>
public sealed record PhoneCameraSettings
{
    /// <summary>Frame size used when the destination matrix is empty (a phone photo, larger than the reader's frame).</summary>
    public int FrameWidth { get; init; } = 1280;
    public int FrameHeight { get; init; } = 960;

    /// <summary>Horizontal field of view in degrees.</summary>
    public double MinFieldOfView { get; init; } = 58;
    public double MaxFieldOfView { get; init; } = 72;

    /// <summary>The page's longer side as a share of the frame's height, seen from straight above.</summary>
    public double MinCoverage { get; init; } = 0.55;
    public double MaxCoverage { get; init; } = 0.9;

    /// <summary>Largest tilt of the camera away from straight down, in degrees, toward any side.</summary>
    public double MaxTiltDegrees { get; init; } = 25;

    /// <summary>Largest turn of the camera about its own axis, in degrees (180: any way at all).</summary>
    public double MaxRollDegrees { get; init; } = 180;

    /// <summary>Largest shift of the aimed point from the page's centre, as a share of the page's longer side.</summary>
    public double MaxAimOffset { get; init; } = 0.08;

    /// <summary>Largest lift of the page's middle off the desk (a bowed sheet), as a share of its longer side.</summary>
    public double MaxCurl { get; init; } = 0.012;

    /// <summary>Radial lens distortion k1 (negative: barrel, as in webcams; phones correct most of it).</summary>
    public double MinDistortion { get; init; } = -0.05;
    public double MaxDistortion { get; init; } = 0.015;

    /// <summary>Desk brightness as a share of the paper's (0 black, 1 as bright as the paper).</summary>
    public double MinDeskLevel { get; init; }
    public double MaxDeskLevel { get; init; } = 1;

    /// <summary>Light reaching the page from the room, against the lamp's direct light (1 = no lamp).</summary>
    public double MinAmbient { get; init; } = 0.25;
    public double MaxAmbient { get; init; } = 0.7;

    /// <summary>Chance of the phone's or hand's shadow on the page, and the share of the lamp's light it takes.</summary>
    public double ShadowChance { get; init; } = 0.5;
    public double MaxShadowDepth { get; init; } = 0.8;

    /// <summary>Defocus blur at the focused point and its growth with the distance from the focus plane (sigma, px).</summary>
    public double MinBlur { get; init; } = 0.5;
    public double MaxBlur { get; init; } = 1.6;
    public double DepthBlur { get; init; } = 4;

    /// <summary>Longest motion blur of the hand in a frame, in pixels.</summary>
    public double MaxMotionPixels { get; init; } = 2.5;

    /// <summary>Sensor noise: shot noise gain and read noise (standard deviation), on a 0-1 signal.</summary>
    public double MinShotNoise { get; init; } = 0.0004;
    public double MaxShotNoise { get; init; } = 0.003;
    public double ReadNoise { get; init; } = 0.004;

    /// <summary>The phone's sharpening (unsharp mask amount) and JPEG quality, per scene.</summary>
    public double MinSharpen { get; init; } = 0.3;
    public double MaxSharpen { get; init; } = 1.8;
    public int MinJpegQuality { get; init; } = 60;
    public int MaxJpegQuality { get; init; } = 92;

    public static PhoneCameraSettings Default { get; } = new();
}
