namespace Korva.Sheets.Photo;

/// <summary>
/// How a synthetic photo of a page is taken. The defaults look like a phone held over a sheet on a desk:
/// the page fills most of the frame, slightly tilted and turned, lit from one side, a little soft and noisy.
/// </summary>
public sealed record PhotoSettings
{
    /// <summary>Frame size used when the destination matrix is empty.</summary>
    public int FrameWidth { get; init; } = 640;
    public int FrameHeight { get; init; } = 480;

    /// <summary>Page height as a share of the frame's fitting size (1 = the page just fits), chosen per scene.</summary>
    public double MinCoverage { get; init; } = 0.9;
    public double MaxCoverage { get; init; } = 0.98;

    /// <summary>Largest in-plane turn of the page, in degrees; 180 turns it any way at all.</summary>
    public double MaxRotationDegrees { get; init; } = 3;

    /// <summary>Largest perspective tilt, as a share of the page size by which one edge appears shorter.</summary>
    public double MaxTilt { get; init; } = 0.05;

    /// <summary>Largest shift of the page centre from the frame centre, as a share of the frame size.</summary>
    public double MaxOffset { get; init; } = 0.03;

    /// <summary>Hand shake per frame: translation in pixels and turn in degrees (standard deviations).</summary>
    public double ShakePixels { get; init; } = 1.2;
    public double ShakeDegrees { get; init; } = 0.25;

    /// <summary>
    /// Mean grey level of the desk before lighting (paper is 255), chosen per scene between the two: a light
    /// wooden desk by default; 0 is a black desk, 255 a white one.
    /// </summary>
    public double MinDeskTone { get; init; } = 192;
    public double MaxDeskTone { get; init; } = 192;

    /// <summary>Strength of the desk's grain streaks and speckle, in grey levels (8 is a wooden desk).</summary>
    public double DeskGrain { get; init; } = 8;

    /// <summary>Brightness falls by up to this share across the frame; the shadow darkens by up to this share.</summary>
    public double LightGradient { get; init; } = 0.25;
    public double ShadowStrength { get; init; } = 0.3;

    /// <summary>Defocus blur (Gaussian sigma in pixels), range per frame.</summary>
    public double MinBlur { get; init; } = 0.45;
    public double MaxBlur { get; init; } = 0.8;

    /// <summary>
    /// A shadow with a sharp edge (a hand, the phone, a window frame) across part of the page: the chance per scene,
    /// and the share of light it takes away.
    /// </summary>
    public double HardShadowChance { get; init; }
    public double HardShadowDepth { get; init; } = 0.4;

    /// <summary>Sensor noise, standard deviation in grey levels.</summary>
    public double Noise { get; init; } = 3.5;

    /// <summary>
    /// A phone's sharpening after capture (unsharp mask): its amount per scene between the two (0 = none; 1.5 doubles
    /// every edge's contrast and the noise with it) and its radius in pixels.
    /// </summary>
    public double MinSharpen { get; init; }
    public double MaxSharpen { get; init; }
    public double SharpenRadius { get; init; } = 1.2;

    /// <summary>JPEG quality of the camera's compression; 0 leaves frames uncompressed.</summary>
    public int JpegQuality { get; init; } = 80;

    public static PhotoSettings Default { get; } = new();

    /// <summary>A clean view: no shake, blur, noise or compression; for geometry checks.</summary>
    public static PhotoSettings Clean { get; } = new()
    {
        MaxRotationDegrees = 0, MaxTilt = 0, MaxOffset = 0, ShakePixels = 0, ShakeDegrees = 0, LightGradient = 0,
        ShadowStrength = 0, MinBlur = 0, MaxBlur = 0, Noise = 0, JpegQuality = 0,
    };
}
