using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// How a phone held over a desk in a classroom photographs a sheet: a merged burst of three exposures (a moving hand
/// leaves a ghost), tone mapping, a white balance fooled by tungsten or fluorescent light, a Bayer sensor, heavy
/// denoising and strong sharpening, a lens with its own barrel and colour fringes, the page bent over a book or
/// lifted at a corner, shadows of the phone and hand, glossy spots. The defaults are the hard end.
/// </summary>
public sealed record ClassroomPhoneSettings
{
    /// <summary>Frame sizes the scene picks from (one per scene).</summary>
    public IReadOnlyList<Size> FrameSizes { get; init; } = [new(1920, 1080), new(1600, 1200), new(1280, 960), new(800, 600)];

    /// <summary>Horizontal field of view across the frame's longer side.</summary>
    public double FieldOfViewDegrees { get; init; } = 70;

    /// <summary>The page's bounding box against the frame's matching side (the larger of the two shares).</summary>
    public double MinCoverage { get; init; } = 0.55;
    public double MaxCoverage { get; init; } = 0.9;

    /// <summary>Largest turn of the sheet in the image (180 = any) and largest angle of the camera's axis off the desk's normal.</summary>
    public double MaxTurnDegrees { get; init; } = 180;
    public double MaxTiltDegrees { get; init; } = 25;

    /// <summary>Barrel of the division model at the frame's corner (share of the radius) and the largest colour fringe (share of the radius).</summary>
    public double MaxBarrel { get; init; } = 0.05;
    public double MaxFringe { get; init; } = 0.0018;

    /// <summary>Chance the page lies bent over a book's spine and its largest bulge; chance a corner is lifted and its largest lift (mm).</summary>
    public double BendChance { get; init; } = 0.45;
    public double MaxBendMm { get; init; } = 12;
    public double LiftChance { get; init; } = 0.35;
    public double MaxLiftMm { get; init; } = 16;

    /// <summary>Desk brightness range (0 black, 1 white); desks are plain, wood, cloth, terrazzo or laminate of any hue.</summary>
    public double MinDeskLevel { get; init; } = 0.02;
    public double MaxDeskLevel { get; init; } = 0.95;

    /// <summary>Chance of the phone's and hand's shadow over part of the sheet, and how much light it takes at most.</summary>
    public double ShadowChance { get; init; } = 0.6;
    public double MaxShadowDepth { get; init; } = 0.6;

    /// <summary>Chance of a hand holding the sheet at its margin, moving between the burst's exposures.</summary>
    public double HandChance { get; init; } = 0.5;

    /// <summary>Largest shake between the burst's exposures (frame pixels) and largest move of the hand (mm).</summary>
    public double MaxShakePixels { get; init; } = 1.2;
    public double MaxHandMoveMm { get; init; } = 6;

    /// <summary>Share of the white balance's error left uncorrected (0 a perfect correction of the lamp's cast).</summary>
    public double MaxWhiteBalanceError { get; init; } = 0.45;

    /// <summary>Chance of a glossy spot on the paper and its largest added light (share of the paper's white).</summary>
    public double GlossChance { get; init; } = 0.4;
    public double MaxGloss { get; init; } = 0.3;

    /// <summary>Light lost at the frame's corners by the lens.</summary>
    public double MinVignetting { get; init; } = 0.15;
    public double MaxVignetting { get; init; } = 0.45;

    /// <summary>Local tone mapping's strength at most (0 none): lifts shadows and leaves halos at large edges.</summary>
    public double MaxLocalToneMapping { get; init; } = 0.45;

    /// <summary>Sensor noise at the paper's white in one exposure (share of the signal), before the merge and denoiser.</summary>
    public double MaxNoise { get; init; } = 0.05;

    /// <summary>The denoiser's largest colour tolerance (8-bit levels) and the sharpener's largest amount.</summary>
    public double MaxDenoise { get; init; } = 40;
    public double MinSharpen { get; init; } = 0.6;
    public double MaxSharpen { get; init; } = 2.2;

    /// <summary>JPEG quality range.</summary>
    public int MinJpegQuality { get; init; } = 62;
    public int MaxJpegQuality { get; init; } = 90;

    /// <summary>The phone at its worst in a classroom.</summary>
    public static ClassroomPhoneSettings Hard { get; } = new();

    /// <summary>An ordinary phone photo: a modest turn and tilt, larger frames, milder processing and paper faults.</summary>
    public static ClassroomPhoneSettings Ordinary { get; } = new()
    {
        FrameSizes = [new(1920, 1080), new(1600, 1200), new(1280, 960)],
        MinCoverage = 0.65, MaxTurnDegrees = 30, MaxTiltDegrees = 15, MaxBarrel = 0.03, MaxFringe = 0.001, MaxBendMm = 7, MaxLiftMm = 9,
        MinDeskLevel = 0.1, ShadowChance = 0.4, MaxShadowDepth = 0.45, HandChance = 0.3, MaxShakePixels = 0.6, MaxHandMoveMm = 4,
        MaxWhiteBalanceError = 0.3, GlossChance = 0.25, MaxGloss = 0.18, MaxVignetting = 0.3, MaxLocalToneMapping = 0.3, MaxNoise = 0.03,
        MaxDenoise = 28, MaxSharpen = 1.5, MinJpegQuality = 75, MaxJpegQuality = 92,
    };
}
