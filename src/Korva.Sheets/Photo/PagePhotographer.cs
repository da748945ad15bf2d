using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// Takes synthetic camera frames of a printed page lying on a desk: perspective, a lighting gradient and a soft
/// shadow, defocus, sensor noise, JPEG artefacts and a little hand shake that changes from frame to frame.
/// The scene (pose, desk, light) is fixed by the seed; each frame's shake and noise by the seed and the frame index,
/// so the same seed and index always give the same frame. Buffers are kept between frames; not thread-safe.
/// </summary>
public sealed class PagePhotographer : IPageCamera
{
    // The drop shadow stays faint: a dark rim along the paper's edge would outline the page itself, and the
    // sheet readers must find the printed outline, not the paper.
    private const double DropShadowLevels = 8;
    private const double FrameMargin = 4;
    private const int ShakeStream = 1;
    private const int DeskStream = 2;

    private readonly PhotoSettings _settings;
    private readonly int _seed;
    private readonly Scene _scene;

    private readonly Mat _working = new();
    private readonly Mat _workingMask = new();
    private readonly Mat _warped = new();
    private readonly Mat _alpha = new();
    private readonly Mat _alpha3 = new();
    private IntPtr _workingSource;
    private Size _workingSourceSize;
    private double _workingScale;

    private readonly Mat _desk = new();
    private readonly Mat _gain = new();
    private readonly Mat _frame = new();
    private readonly Mat _shadow = new();
    private readonly Mat _wide = new();
    private readonly Mat _noise = new();
    private readonly Mat _sharpenBlur = new();
    private Size _frameSize;

    public PagePhotographer(PhotoSettings? settings = null, int seed = 0)
    {
        _settings = settings ?? PhotoSettings.Default;
        _seed = seed;
        _scene = Scene.Draw(_settings, new Random(seed));
    }

    /// <summary>
    /// Films <paramref name="page"/> (8-bit BGR, top row first) into <paramref name="dest"/>: 8-bit BGR or RGBA of the
    /// size it already has, or, when empty, BGR of the settings' frame size.
    /// </summary>
    public void Render(Mat page, Mat dest, int frameIndex)
    {
        var size = CameraFrame.Open(page, dest, new Size(_settings.FrameWidth, _settings.FrameHeight));
        PrepareFrame(size);
        var shake = new Random(SeedMix.Of(_seed, ShakeStream, frameIndex));
        var corners = PageCorners(page.Size(), size, shake);
        PrepareWorkingPage(page, corners);

        _desk.CopyTo(_frame);
        CastShadow(corners);
        using (var homography = Cv2.GetPerspectiveTransform(WorkingCorners(), corners))
        {
            // The page is warped onto black and its coverage into an alpha mask, so the paper's edge is anti-aliased.
            Cv2.WarpPerspective(_working, _warped, homography, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Cv2.WarpPerspective(_workingMask, _alpha, homography, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(255));
        }
        Cv2.CvtColor(_alpha, _alpha3, ColorConversionCodes.GRAY2BGR);
        Cv2.Multiply(_frame, _alpha3, _frame, 1.0 / 255);
        Cv2.Add(_frame, _warped, _frame);
        Cv2.Multiply(_frame, _gain, _frame, 1.0 / 255);

        var sigma = _settings.MinBlur + (_settings.MaxBlur - _settings.MinBlur) * shake.NextDouble();
        if (sigma > 0.05)
            Cv2.GaussianBlur(_frame, _frame, new Size(0, 0), sigma);
        AddNoise(shake.Next());
        Sharpen();
        Compress();

        CameraFrame.Deliver(_frame, dest);
    }

    /// <summary>Where the page's corners (top-left, top-right, bottom-right, bottom-left) land in frame <paramref name="index"/>.</summary>
    public Point2f[] PageCornersInFrame(Size page, Size frame, int index) =>
        PageCorners(page, frame, new Random(SeedMix.Of(_seed, ShakeStream, index)));

    private Point2f[] PageCorners(Size page, Size frame, Random shake)
    {
        var fit = Math.Min(frame.Width / (double)page.Width, frame.Height / (double)page.Height) * _scene.Coverage;
        var halfW = page.Width * fit / 2;
        var halfH = page.Height * fit / 2;
        var centre = new Point2d(frame.Width / 2.0 + _scene.OffsetX * frame.Width + Gauss(shake) * _settings.ShakePixels,
            frame.Height / 2.0 + _scene.OffsetY * frame.Height + Gauss(shake) * _settings.ShakePixels);
        var angle = (_scene.RotationDegrees + Gauss(shake) * _settings.ShakeDegrees) * Math.PI / 180;
        var (cos, sin) = (Math.Cos(angle), Math.Sin(angle));

        // A tilted page looks narrower at the far edge.
        var local = new[]
        {
            new Point2d(-halfW * (1 - _scene.TiltY), -halfH * (1 - _scene.TiltX)),
            new Point2d(halfW * (1 - _scene.TiltY), -halfH * (1 + _scene.TiltX)),
            new Point2d(halfW * (1 + _scene.TiltY), halfH * (1 + _scene.TiltX)),
            new Point2d(-halfW * (1 + _scene.TiltY), halfH * (1 - _scene.TiltX)),
        };
        var turned = local.Select(p => new Point2d(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos)).ToArray();

        // A page that would leave the frame is taken from a little further away: the whole sheet stays in view.
        var roomX = Math.Min(centre.X, frame.Width - centre.X) - FrameMargin;
        var roomY = Math.Min(centre.Y, frame.Height - centre.Y) - FrameMargin;
        var shrink = Math.Min(1, Math.Min(roomX / turned.Max(p => Math.Abs(p.X)), roomY / turned.Max(p => Math.Abs(p.Y))));
        return turned.Select(p => new Point2f((float)(centre.X + p.X * shrink), (float)(centre.Y + p.Y * shrink))).ToArray();
    }

    // The page is resampled once to about twice the size it has in the frame, so the per-frame warp stays cheap
    // and the printed detail is averaged rather than aliased.
    private void PrepareWorkingPage(Mat page, Point2f[] corners)
    {
        var sideInFrame = Math.Max(corners[0].DistanceTo(corners[3]), corners[1].DistanceTo(corners[2]));
        var scale = Math.Min(1.0, 2.0 * sideInFrame / page.Height);
        if (_workingSource == page.Data && _workingSourceSize == page.Size() && Math.Abs(scale - _workingScale) < 0.05 * _workingScale)
            return;
        Cv2.Resize(page, _working, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        _workingMask.Create(_working.Size(), MatType.CV_8UC1);
        _workingMask.SetTo(Scalar.All(0));
        _workingSource = page.Data;
        _workingSourceSize = page.Size();
        _workingScale = scale;
    }

    private Point2f[] WorkingCorners() =>
    [
        new(0, 0), new(_working.Width, 0), new(_working.Width, _working.Height), new(0, _working.Height),
    ];

    private void CastShadow(Point2f[] corners)
    {
        if (_settings.ShadowStrength <= 0)
            return;
        _shadow.SetTo(Scalar.All(0));
        var offset = new Point2f((float)_scene.ShadowDx, (float)_scene.ShadowDy);
        Cv2.FillConvexPoly(_shadow, corners.Select(c => new Point((int)(c.X + offset.X), (int)(c.Y + offset.Y))).ToArray(), Scalar.All(DropShadowLevels), LineTypes.AntiAlias);
        Cv2.GaussianBlur(_shadow, _shadow, new Size(0, 0), 5);
        Cv2.CvtColor(_shadow, _alpha3, ColorConversionCodes.GRAY2BGR);
        Cv2.Subtract(_frame, _alpha3, _frame);
    }

    private void AddNoise(int seed)
    {
        if (_settings.Noise <= 0)
            return;
        var rng = new RNG((ulong)(uint)seed | 1UL << 40);
        rng.Fill(_noise, DistributionType.Normal, new Scalar(0), new Scalar(_settings.Noise));
        _frame.ConvertTo(_wide, MatType.CV_16SC3);
        Cv2.Add(_wide, _noise, _wide);
        _wide.ConvertTo(_frame, MatType.CV_8UC3);
    }

    private void Sharpen()
    {
        if (_scene.Sharpen <= 0)
            return;
        Cv2.GaussianBlur(_frame, _sharpenBlur, new Size(0, 0), _settings.SharpenRadius);
        Cv2.AddWeighted(_frame, 1 + _scene.Sharpen, _sharpenBlur, -_scene.Sharpen, 0, _frame);
    }

    private void Compress()
    {
        if (_settings.JpegQuality <= 0)
            return;
        CameraFrame.Compress(_frame, _settings.JpegQuality);
    }

    private void PrepareFrame(Size size)
    {
        if (_frameSize == size)
            return;
        _frameSize = size;
        _frame.Create(size, MatType.CV_8UC3);
        _shadow.Create(size, MatType.CV_8UC1);
        _noise.Create(size, MatType.CV_16SC3);
        PaintDesk(size);
        PaintLight(size);
    }

    // A wooden desk: a base tone with long grain streaks and fine speckle.
    private void PaintDesk(Size size)
    {
        var random = new Random(SeedMix.Of(_seed, DeskStream));
        var tone = _scene.DeskTone;
        var values = new float[6 * 40];
        for (var i = 0; i < values.Length; i++)
            values[i] = (float)(random.NextDouble() * 2 - 1);
        using var grain = new Mat(6, 40, MatType.CV_32FC1);
        grain.SetArray(values);
        using var streaks = new Mat();
        Cv2.Resize(grain, streaks, size, 0, 0, InterpolationFlags.Cubic);
        using var speckle = new Mat(size, MatType.CV_32FC1);
        new RNG((ulong)(uint)_seed + 7).Fill(speckle, DistributionType.Normal, new Scalar(0), new Scalar(0.5));
        using var pattern = new Mat();
        Cv2.AddWeighted(streaks, _settings.DeskGrain, speckle, _settings.DeskGrain * 5 / 8, 0, pattern);
        using var pattern3 = new Mat();
        Cv2.Merge([pattern, pattern, pattern], pattern3);
        using var baseTone = new Mat(size, MatType.CV_32FC3, tone);
        using var desk = new Mat();
        Cv2.Add(baseTone, pattern3, desk);
        desk.ConvertTo(_desk, MatType.CV_8UC3);
    }

    // Light falls off across the frame, a little vignetting, a warm tint and the soft shadow of the phone.
    private void PaintLight(Size size)
    {
        using var gain = new Mat(size, MatType.CV_32FC3);
        var (dx, dy) = (Math.Cos(_scene.LightAngle), Math.Sin(_scene.LightAngle));
        var diagonal = Math.Sqrt(size.Width * size.Width + size.Height * size.Height);
        var shadowCentre = new Point2d(_scene.HandShadowX * size.Width, _scene.HandShadowY * size.Height);
        var shadowRadius = _scene.HandShadowRadius * diagonal;
        var pixels = new Vec3f[size.Width * size.Height];
        for (var y = 0; y < size.Height; y++)
            for (var x = 0; x < size.Width; x++)
            {
                var u = ((x - size.Width / 2.0) * dx + (y - size.Height / 2.0) * dy) / diagonal + 0.5;
                var r = Math.Sqrt(Math.Pow(x / (double)size.Width - 0.5, 2) + Math.Pow(y / (double)size.Height - 0.5, 2));
                var g = (1 - _settings.LightGradient * u) * (1 - 0.18 * r * r);
                var d = Math.Sqrt(Math.Pow(x - shadowCentre.X, 2) + Math.Pow(y - shadowCentre.Y, 2)) / shadowRadius;
                g *= 1 - _settings.ShadowStrength * Math.Exp(-d * d * 2);
                if (_scene.HardShadow)
                {
                    // Signed distance to the shadow's edge in pixels; the penumbra is a few pixels wide.
                    var edge = (x - _scene.HardShadowX * size.Width) * Math.Cos(_scene.HardShadowAngle)
                        + (y - _scene.HardShadowY * size.Height) * Math.Sin(_scene.HardShadowAngle);
                    g *= 1 - _settings.HardShadowDepth / (1 + Math.Exp(-edge / _scene.HardShadowSoftness));
                }
                var v = (float)(255 * Math.Clamp(g, 0, 1));
                pixels[y * size.Width + x] = new Vec3f(v * 0.93f, v * 0.97f, v);
            }
        gain.SetArray(pixels);
        gain.ConvertTo(_gain, MatType.CV_8UC3);
    }

    private static double Gauss(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    public void Dispose()
    {
        _working.Dispose();
        _workingMask.Dispose();
        _warped.Dispose();
        _alpha.Dispose();
        _alpha3.Dispose();
        _desk.Dispose();
        _gain.Dispose();
        _frame.Dispose();
        _shadow.Dispose();
        _wide.Dispose();
        _noise.Dispose();
        _sharpenBlur.Dispose();
    }

    private sealed record Scene(
        double Coverage, double RotationDegrees, double TiltX, double TiltY, double OffsetX, double OffsetY,
        Scalar DeskTone, double LightAngle, double ShadowDx, double ShadowDy,
        double HandShadowX, double HandShadowY, double HandShadowRadius)
    {
        public bool HardShadow { get; init; }
        public double HardShadowX { get; init; }
        public double HardShadowY { get; init; }
        public double HardShadowAngle { get; init; }
        public double HardShadowSoftness { get; init; } = 1;
        public double Sharpen { get; init; }

        public static Scene Draw(PhotoSettings s, Random r)
        {
            double Between(double a, double b) => a + (b - a) * r.NextDouble();
            double Signed(double max) => Between(-max, max);
            var woodShade = Between(0.95, 1.05);
            var lightAngle = Between(0, 2 * Math.PI);
            var scene = new Scene(
                Between(s.MinCoverage, s.MaxCoverage), Signed(s.MaxRotationDegrees), Signed(s.MaxTilt), Signed(s.MaxTilt),
                Signed(s.MaxOffset), Signed(s.MaxOffset), Scalar.All(0), lightAngle,
                3 * Math.Cos(lightAngle), 3 * Math.Sin(lightAngle) + 2,
                Between(-0.1, 1.1), Between(-0.1, 1.1), Between(0.15, 0.35));
            // Drawn after the older parts of the scene, so a seed keeps the scene it had before these existed.
            var tone = s.MinDeskTone + (s.MaxDeskTone - s.MinDeskTone) * r.NextDouble();
            return scene with
            {
                DeskTone = new Scalar(tone * 0.84 * woodShade, tone * 0.97 * woodShade, tone * 1.1 * woodShade),
                HardShadow = r.NextDouble() < s.HardShadowChance,
                HardShadowX = Between(0.2, 0.8),
                HardShadowY = Between(0.2, 0.8),
                HardShadowAngle = Between(0, 2 * Math.PI),
                HardShadowSoftness = Between(0.8, 4),
                Sharpen = Between(s.MinSharpen, s.MaxSharpen),
            };
        }
    }
}
