using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// A second camera model, built unlike <see cref="PagePhotographer"/> so that a reader is not tuned to one camera's
/// habits: a pinhole camera with radial lens distortion placed in 3D above the desk (tilt, roll, distance), each frame
/// pixel traced back to the desk plane; the desk textured in the desk's own coordinates; a lamp's fall-off, vignetting
/// and a hard-edged hand shadow in linear light; defocus that grows away from the focused point, motion blur; a Bayer
/// sensor with signal-dependent noise, demosaicing, white balance, a tone curve, the phone's sharpening and JPEG.
/// The scene is fixed by the seed, each frame's shake by the seed and the frame index. Not thread-safe.
/// </summary>
public sealed class PhoneCamera : IPageCamera
{
    private const int GridStep = 8;
    private const int DeskTextureSize = 2048;
    private const int ShakeStream = 11;
    private const int NoiseStream = 12;

    private readonly PhoneCameraSettings _settings;
    private readonly int _seed;
    private readonly Scene _scene;

    private readonly Mat _working = new();
    private readonly Mat _workingOnes = new();
    private IntPtr _workingSource;
    private Size _workingSourceSize;

    private readonly Mat _desk = new();
    private readonly Mat _mapPageX = new(), _mapPageY = new(), _mapDeskX = new(), _mapDeskY = new();
    private readonly Mat _depth = new(), _light = new(), _shadow = new();
    private readonly Mat _paper = new(), _alpha = new(), _ground = new(), _frame = new(), _blurred = new(), _weight = new();
    private readonly Mat _mosaic = new(), _noise = new(), _raw = new(), _developed = new(), _out = new(), _soft = new();
    private readonly Mat[] _filter = [new(), new(), new()];
    private Size _shadowSize;

    private static readonly Mat OnlyBlue = Mat.FromPixelData(1, 3, MatType.CV_32FC1, new float[] { 1, 0, 0 });
    private static readonly Mat OnlyGreen = Mat.FromPixelData(1, 3, MatType.CV_32FC1, new float[] { 0, 1, 0 });
    private static readonly Mat OnlyRed = Mat.FromPixelData(1, 3, MatType.CV_32FC1, new float[] { 0, 0, 1 });

    public PhoneCamera(PhoneCameraSettings? settings = null, int seed = 0)
    {
        _settings = settings ?? PhoneCameraSettings.Default;
        _seed = seed;
        _scene = Scene.Draw(_settings, new Random(seed));
    }

    public void Render(Mat page, Mat dest, int frameIndex)
    {
        var size = CameraFrame.Open(page, dest, new Size(_settings.FrameWidth, _settings.FrameHeight));
        var shake = new Random(SeedMix.Of(_seed, ShakeStream, frameIndex));
        var pose = Pose.Fit(_scene, page.Size(), size).Shaken(shake, page.Size());
        PrepareWorkingPage(page, _scene.Coverage * size.Height / Math.Max(page.Width, page.Height));
        PrepareDesk(page.Size());
        TraceRays(pose, page.Size(), size);
        Compose(size);
        Defocus(pose);
        MotionBlur(shake);
        Develop(shake.Next());
        CameraFrame.Deliver(_out, dest);
    }

    // The page in linear light at about one and a half times the size it has in the frame: paper of the scene's
    // albedo and tint, ink as printed.
    private void PrepareWorkingPage(Mat page, double frameScale)
    {
        var scale = Math.Min(1.0, 1.5 * frameScale);
        if (_workingSource == page.Data && _workingSourceSize == page.Size() && !_working.Empty())
            return;
        using var small = new Mat();
        Cv2.Resize(page, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        small.ConvertTo(_working, MatType.CV_32FC3, 1.0 / 255);
        Cv2.Pow(_working, 2.2, _working);
        Cv2.Multiply(_working, Scaled(_scene.PaperTint, _scene.PaperAlbedo), _working);
        _workingOnes.Create(_working.Size(), MatType.CV_32FC1);
        _workingOnes.SetTo(Scalar.All(1));
        _workingSource = page.Data;
        _workingSourceSize = page.Size();
    }

    // The desk's texture over four page lengths around the page, in the desk's own coordinates, linear light.
    private void PrepareDesk(Size page)
    {
        if (!_desk.Empty())
            return;
        var random = new Random(SeedMix.Of(_seed, 13));
        var rng = new RNG((ulong)(uint)SeedMix.Of(_seed, 14) | 1UL << 40);
        using var pattern = new Mat(DeskTextureSize, DeskTextureSize, MatType.CV_32FC1, Scalar.All(0));
        void Octave(int cells, double amplitude, double stretch = 1)
        {
            using var coarse = new Mat(Math.Max(2, (int)(cells / stretch)), cells, MatType.CV_32FC1);
            rng.Fill(coarse, DistributionType.Normal, new Scalar(0), new Scalar(amplitude));
            using var fine = new Mat();
            Cv2.Resize(coarse, fine, pattern.Size(), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(pattern, fine, pattern);
        }
        switch (_scene.DeskKind)
        {
            case 0: // a painted or laminated top: slow mottling
                Octave(4, 0.06);
                Octave(24, 0.03);
                Octave(512, 0.015);
                break;
            case 1: // wood: long streaks in one direction, then turned
                Octave(6, 0.05);
                Octave(160, 0.08, stretch: 40);
                Octave(700, 0.02, stretch: 20);
                using (var turn = Cv2.GetRotationMatrix2D(new Point2f(DeskTextureSize / 2f, DeskTextureSize / 2f), random.NextDouble() * 180, 1))
                    Cv2.WarpAffine(pattern, pattern, turn, pattern.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
                break;
            case 2: // cloth: a fine weave, the product of a wave across and a wave down
                {
                    var period = 5 + random.NextDouble() * 6;
                    var wave = Enumerable.Range(0, DeskTextureSize).Select(i => (float)Math.Sin(2 * Math.PI * i / period)).ToArray();
                    using var across = new Mat(1, DeskTextureSize, MatType.CV_32FC1);
                    across.SetArray(wave);
                    using var down = across.T().ToMat();
                    using var cloth = new Mat();
                    Cv2.Gemm(down, across, 0.07, new Mat(), 0, cloth);
                    Cv2.Add(pattern, cloth, pattern);
                    Octave(8, 0.04);
                    break;
                }
            default: // stone or speckled laminate: flecks
                Octave(8, 0.04);
                Octave(1024, 0.08);
                Octave(DeskTextureSize, 0.06);
                break;
        }
        // factor = level × (1 + pattern), per channel tinted
        using var shade = new Mat();
        pattern.ConvertTo(shade, MatType.CV_32FC1, _scene.DeskLevel * _scene.PaperAlbedo, _scene.DeskLevel * _scene.PaperAlbedo);
        Cv2.Max(shade, 0, shade);
        using var shade3 = new Mat();
        Cv2.Merge([shade, shade, shade], shade3);
        Cv2.Multiply(shade3, _scene.DeskTint, shade3);
        shade3.ConvertTo(_desk, MatType.CV_16UC3, 65535);
    }

    // For a grid of frame pixels: where its ray meets the desk (page and desk texture coordinates), how far it is
    // from the camera and how much light falls there; then spread over every pixel.
    private void TraceRays(Pose pose, Size page, Size frame)
    {
        var gw = (frame.Width + GridStep - 1) / GridStep;
        var gh = (frame.Height + GridStep - 1) / GridStep;
        var grids = new float[6][];
        for (var k = 0; k < grids.Length; k++)
            grids[k] = new float[gw * gh];
        var half = new Point2d(page.Width / 2.0, page.Height / 2.0);
        var length = Math.Max(page.Width, page.Height);
        var workingScale = _working.Width / (double)page.Width;
        var deskScale = DeskTextureSize / (4.0 * length);
        var lampAt = new Vec3d(_scene.Lamp.Item0 * length, _scene.Lamp.Item1 * length, _scene.Lamp.Item2 * length);
        var lampToCentre = Distance(lampAt, new Vec3d(0, 0, 0));
        for (var j = 0; j < gh; j++)
            for (var i = 0; i < gw; i++)
            {
                var u = (i + 0.5) * GridStep - 0.5;
                var v = (j + 0.5) * GridStep - 0.5;
                var (xn, yn) = pose.Undistort((u - frame.Width / 2.0) / pose.Focal, (v - frame.Height / 2.0) / pose.Focal);
                var ray = pose.ToWorld(new Vec3d(xn, yn, 1));
                var at = j * gw + i;
                if (ray.Item2 < 1e-6)
                {
                    // Above the horizon: nothing of the desk.
                    grids[0][at] = grids[1][at] = grids[2][at] = grids[3][at] = -1e5f;
                    grids[4][at] = 1e6f;
                    continue;
                }
                var t = -pose.Centre.Item2 / ray.Item2;
                var x = pose.Centre.Item0 + t * ray.Item0;
                var y = pose.Centre.Item1 + t * ray.Item1;
                // A page that does not lie flat: its middle lifted in a bow, its edges on the desk. The ray meets
                // the bowed surface a little nearer; a few steps find where.
                for (var step = 0; step < 4 && _scene.Curl > 0; step++)
                {
                    var lift = Lift(x, y, half, length);
                    t = (lift - pose.Centre.Item2) / ray.Item2;
                    x = pose.Centre.Item0 + t * ray.Item0;
                    y = pose.Centre.Item1 + t * ray.Item1;
                }
                grids[0][at] = (float)((x + half.X + 0.5) * workingScale - 0.5);
                grids[1][at] = (float)((y + half.Y + 0.5) * workingScale - 0.5);
                grids[2][at] = (float)(x * deskScale + DeskTextureSize / 2.0);
                grids[3][at] = (float)(y * deskScale + DeskTextureSize / 2.0);
                grids[4][at] = (float)t;
                var lamp = Math.Pow(lampToCentre / Distance(lampAt, new Vec3d(x, y, 0)), 3);
                var cosView = 1 / Math.Sqrt(1 + xn * xn + yn * yn);
                var vignette = 1 - _scene.Vignetting * (1 - Math.Pow(cosView, 4));
                grids[5][at] = (float)((_scene.Ambient + (1 - _scene.Ambient) * lamp) * vignette);
            }
        var targets = new[] { _mapPageX, _mapPageY, _mapDeskX, _mapDeskY, _depth, _light };
        for (var k = 0; k < grids.Length; k++)
        {
            using var grid = new Mat(gh, gw, MatType.CV_32FC1);
            grid.SetArray(grids[k]);
            using var full = new Mat();
            Cv2.Resize(grid, full, new Size(gw * GridStep, gh * GridStep), 0, 0, InterpolationFlags.Linear);
            using var cut = new Mat(full, new Rect(0, 0, frame.Width, frame.Height));
            cut.CopyTo(targets[k]);
        }
    }

    // The height of the page above the desk at (x, y) (negative: toward the camera), zero off the page.
    private double Lift(double x, double y, Point2d half, double length)
    {
        if (Math.Abs(x) > half.X || Math.Abs(y) > half.Y)
            return 0;
        var across = _scene.CurlAlongWidth ? x / half.X : y / half.Y;
        return -_scene.Curl * length * (1 - across * across);
    }

    private void Compose(Size frame)
    {
        Cv2.Remap(_working, _paper, _mapPageX, _mapPageY, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Cv2.Remap(_workingOnes, _alpha, _mapPageX, _mapPageY, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using (var desk = new Mat())
        {
            Cv2.Remap(_desk, desk, _mapDeskX, _mapDeskY, InterpolationFlags.Linear, BorderTypes.Reflect101);
            desk.ConvertTo(_ground, MatType.CV_32FC3, 1.0 / 65535);
        }
        using var alpha3 = new Mat();
        Cv2.Merge([_alpha, _alpha, _alpha], alpha3);
        using var rest = new Mat();
        Cv2.Subtract(Scalar.All(1), alpha3, rest);
        Cv2.Multiply(_ground, rest, _ground);
        Cv2.Multiply(_paper, alpha3, _paper);
        Cv2.Add(_paper, _ground, _frame);

        // The lamp's light less the hand's shadow, which takes a share of the lamp but not of the room.
        if (_scene.Shadow is { } shadow)
        {
            if (_shadowSize != frame)
            {
                _shadowSize = frame;
                using var mask = new Mat(frame, MatType.CV_8UC1, Scalar.All(0));
                var points = shadow.Corners.Select(p => new Point((int)(p.X * frame.Width), (int)(p.Y * frame.Height))).ToArray();
                Cv2.FillConvexPoly(mask, points, Scalar.All(255), LineTypes.AntiAlias);
                Cv2.GaussianBlur(mask, mask, new Size(0, 0), Math.Max(0.5, shadow.Penumbra * frame.Height));
                mask.ConvertTo(_shadow, MatType.CV_32FC1, shadow.Depth * (1 - _scene.Ambient) / 255);
            }
            Cv2.Subtract(_light, _shadow, _light);
        }
        using var light3 = new Mat();
        Cv2.Merge([_light, _light, _light], light3);
        Cv2.Multiply(_frame, light3, _frame);
    }

    // Sharp at the focused depth (the aimed point), softer toward the near and far parts of a tilted page: the frame
    // blurred at the focused sigma and at the page's farthest, mixed by each pixel's distance from the focus plane.
    private void Defocus(Pose pose)
    {
        var focus = pose.FocusDepth;
        using var onPage = new Mat();
        Cv2.Compare(_alpha, Scalar.All(0.5), onPage, CmpTypes.GT);
        Cv2.MinMaxLoc(_depth, out double nearest, out double farthest, out _, out _, onPage);
        var extra = _settings.DepthBlur * Math.Max(Math.Abs(farthest - focus), Math.Abs(focus - nearest)) / focus;
        if (extra < 0.05)
        {
            if (_scene.Blur > 0.05)
                Cv2.GaussianBlur(_frame, _frame, new Size(0, 0), _scene.Blur);
            return;
        }
        Cv2.GaussianBlur(_frame, _blurred, new Size(0, 0), _scene.Blur + extra);
        if (_scene.Blur > 0.05)
            Cv2.GaussianBlur(_frame, _frame, new Size(0, 0), _scene.Blur);
        // weight = depth blur × |depth - focus| / focus / extra, at most 1
        Cv2.Absdiff(_depth, Scalar.All(focus), _weight);
        _weight.ConvertTo(_weight, MatType.CV_32FC1, _settings.DepthBlur / (extra * focus));
        Cv2.Min(_weight, 1, _weight);
        using var weight3 = new Mat();
        Cv2.Merge([_weight, _weight, _weight], weight3);
        using var keep = new Mat();
        Cv2.Subtract(Scalar.All(1), weight3, keep);
        Cv2.Multiply(_blurred, weight3, _blurred);
        Cv2.Multiply(_frame, keep, _frame);
        Cv2.Add(_frame, _blurred, _frame);
    }

    private void MotionBlur(Random shake)
    {
        var length = _settings.MaxMotionPixels * Math.Pow(shake.NextDouble(), 2);
        var angle = shake.NextDouble() * Math.PI;
        if (length < 0.6)
            return;
        var side = 2 * (int)Math.Ceiling(length / 2) + 1;
        using var kernel = new Mat(side * 4, side * 4, MatType.CV_8UC1, Scalar.All(0));
        var c = side * 2.0;
        var (dx, dy) = (Math.Cos(angle) * length * 2, Math.Sin(angle) * length * 2);
        Cv2.Line(kernel, new Point((int)(c - dx), (int)(c - dy)), new Point((int)(c + dx), (int)(c + dy)), Scalar.All(255), 2, LineTypes.AntiAlias);
        using var small = new Mat();
        Cv2.Resize(kernel, small, new Size(side, side), 0, 0, InterpolationFlags.Area);
        using var weights = new Mat();
        small.ConvertTo(weights, MatType.CV_32FC1);
        Cv2.Divide(weights, Scalar.All(Cv2.Sum(weights).Val0), weights);
        Cv2.Filter2D(_frame, _frame, -1, weights);
    }

    // Exposure, a Bayer mosaic with shot and read noise, demosaicing, white balance, the tone curve, sharpening, JPEG.
    private void Develop(int noiseSeed)
    {
        var meanLevel = Cv2.Mean(_frame);
        var mean = (meanLevel.Val0 + meanLevel.Val1 + meanLevel.Val2) / 3;
        var exposure = Math.Clamp(_scene.ExposureTarget / Math.Max(mean, 1e-4), 0.6 / _scene.PaperAlbedo, 1.25 / _scene.PaperAlbedo);
        Cv2.Multiply(_frame, Scalar.All(exposure), _frame);

        var size = _frame.Size();
        PrepareFilter(size);
        // Each sensor pixel sees one colour through the filter: the frame's channels weighted by the filter pattern.
        Cv2.Transform(_frame, _mosaic, OnlyBlue);
        Cv2.Multiply(_mosaic, _filter[0], _mosaic);
        using (var colour = new Mat())
            for (var c = 1; c < 3; c++)
            {
                Cv2.Transform(_frame, colour, c == 1 ? OnlyGreen : OnlyRed);
                Cv2.Multiply(colour, _filter[c], colour);
                Cv2.Add(_mosaic, colour, _mosaic);
            }
        Cv2.Min(_mosaic, 1, _mosaic);
        // sigma = sqrt(shot × signal + read²)
        using (var sigma = new Mat())
        {
            _mosaic.ConvertTo(sigma, MatType.CV_32FC1, _scene.ShotNoise, _settings.ReadNoise * _settings.ReadNoise);
            Cv2.Sqrt(sigma, sigma);
            _noise.Create(size, MatType.CV_32FC1);
            new RNG((ulong)(uint)SeedMix.Of(_seed, NoiseStream, noiseSeed)).Fill(_noise, DistributionType.Normal, new Scalar(0), new Scalar(1));
            Cv2.Multiply(_noise, sigma, _noise);
        }
        Cv2.Add(_mosaic, _noise, _mosaic);
        _mosaic.ConvertTo(_raw, MatType.CV_16UC1, 65535);
        Cv2.CvtColor(_raw, _developed, ColorConversionCodes.BayerBG2BGR_EA);

        _developed.ConvertTo(_frame, MatType.CV_32FC3, 1.0 / 65535);
        Cv2.Multiply(_frame, _scene.WhiteBalance, _frame);
        Cv2.Max(_frame, 0, _frame);
        Cv2.Pow(_frame, 1 / 2.2, _frame);
        // A little more contrast around the middle, as phones do.
        _frame.ConvertTo(_frame, MatType.CV_32FC3, 1 + _scene.Contrast, -0.5 * _scene.Contrast);
        _frame.ConvertTo(_out, MatType.CV_8UC3, 255);

        if (_scene.Sharpen > 0)
        {
            Cv2.GaussianBlur(_out, _soft, new Size(0, 0), _scene.SharpenRadius);
            Cv2.AddWeighted(_out, 1 + _scene.Sharpen, _soft, -_scene.Sharpen, 0, _out);
        }
        CameraFrame.Compress(_out, _scene.JpegQuality);
    }

    // RGGB: red on even rows and columns, blue on odd rows and columns, green on the rest; one 0/1 mask per channel (B, G, R).
    private void PrepareFilter(Size size)
    {
        if (_filter[0].Size() == size)
            return;
        var masks = new float[3][];
        for (var c = 0; c < 3; c++)
            masks[c] = new float[size.Width * size.Height];
        for (var y = 0; y < size.Height; y++)
            for (var x = 0; x < size.Width; x++)
            {
                var channel = (y & 1) == 0 ? ((x & 1) == 0 ? 2 : 1) : ((x & 1) == 0 ? 1 : 0);
                masks[channel][y * size.Width + x] = 1;
            }
        for (var c = 0; c < 3; c++)
        {
            _filter[c].Create(size, MatType.CV_32FC1);
            _filter[c].SetArray(masks[c]);
        }
    }

    private static Scalar Scaled(Scalar s, double k) => new(s.Val0 * k, s.Val1 * k, s.Val2 * k, s.Val3 * k);

    private static double Distance(Vec3d a, Vec3d b) =>
        Math.Sqrt(Math.Pow(a.Item0 - b.Item0, 2) + Math.Pow(a.Item1 - b.Item1, 2) + Math.Pow(a.Item2 - b.Item2, 2));

    public void Dispose()
    {
        Mat[] owned =
        [
            _working, _workingOnes, _desk, _mapPageX, _mapPageY, _mapDeskX, _mapDeskY, _depth, _light, _shadow, _paper, _alpha,
            _ground, _frame, _blurred, _weight, _mosaic, _noise, _raw, _developed, _out, _soft, .. _filter,
        ];
        foreach (var mat in owned)
            mat.Dispose();
    }

    private sealed record HandShadow(Point2d[] Corners, double Penumbra, double Depth);

    private sealed record Scene(
        double FieldOfView, double Coverage, double Tilt, double Azimuth, double Roll, double AimX, double AimY, double Distortion,
        double PaperAlbedo, Scalar PaperTint, int DeskKind, double DeskLevel, Scalar DeskTint, double Ambient, Vec3d Lamp, double Vignetting,
        HandShadow? Shadow, double Blur, double ExposureTarget, double ShotNoise, Scalar WhiteBalance, double Contrast,
        double Sharpen, double SharpenRadius, int JpegQuality)
    {
        public double Curl { get; init; }
        public bool CurlAlongWidth { get; init; }

        public static Scene Draw(PhoneCameraSettings s, Random r)
        {
            double Between(double a, double b) => a + (b - a) * r.NextDouble();
            double Signed(double max) => Between(-max, max);
            var deskKind = r.Next(4);
            var deskLevel = Between(s.MinDeskLevel, s.MaxDeskLevel);
            // A desk colour: mostly greys and browns, now and then a coloured top.
            var hue = r.Next(5) switch
            {
                0 => new Scalar(1, 1, 1),
                1 => new Scalar(0.55, 0.8, 1.05),
                2 => new Scalar(1.05, 0.95, 0.8),
                3 => new Scalar(0.75, 1.0, 0.8),
                _ => new Scalar(Between(0.6, 1.1), Between(0.6, 1.1), Between(0.6, 1.1)),
            };
            var lampAngle = Between(0, 2 * Math.PI);
            var lampReach = Between(0.3, 1.6);
            HandShadow? shadow = null;
            if (r.NextDouble() < s.ShadowChance)
            {
                // A band coming in from one side of the frame: the phone's or the hand's shadow.
                var side = Between(0, 2 * Math.PI);
                var (cx, cy) = (0.5 + 0.75 * Math.Cos(side), 0.5 + 0.75 * Math.Sin(side));
                var reach = Between(0.35, 0.7);
                var width = Between(0.2, 0.5);
                var (ax, ay) = (-Math.Cos(side), -Math.Sin(side));
                var (px, py) = (-ay * width, ax * width);
                shadow = new HandShadow(
                [
                    new(cx + px, cy + py), new(cx + px + ax * reach, cy + py + ay * reach),
                    new(cx - px + ax * reach, cy - py + ay * reach), new(cx - px, cy - py),
                ], Between(0.002, 0.03), Between(0.3, s.MaxShadowDepth));
            }
            var scene = new Scene(
                Between(s.MinFieldOfView, s.MaxFieldOfView), Between(s.MinCoverage, s.MaxCoverage), Between(0, s.MaxTiltDegrees),
                Between(0, 2 * Math.PI), Signed(s.MaxRollDegrees), Signed(s.MaxAimOffset), Signed(s.MaxAimOffset),
                Between(s.MinDistortion, s.MaxDistortion),
                Between(0.78, 0.92), new Scalar(Between(0.94, 1.0), Between(0.97, 1.0), Between(0.97, 1.0)), deskKind, deskLevel, hue,
                Between(s.MinAmbient, s.MaxAmbient), new Vec3d(lampReach * Math.Cos(lampAngle), lampReach * Math.Sin(lampAngle), -Between(1.2, 2.5)),
                Between(0.3, 1), shadow, Between(s.MinBlur, s.MaxBlur), Between(0.3, 0.5), Between(s.MinShotNoise, s.MaxShotNoise),
                new Scalar(Between(0.92, 1.08), 1, Between(0.92, 1.08)), Between(0, 0.15), Between(s.MinSharpen, s.MaxSharpen), Between(0.8, 1.6),
                r.Next(s.MinJpegQuality, s.MaxJpegQuality + 1));
            // Drawn after the rest, so a seed keeps the scene it had before the page could curl.
            return scene with { Curl = Between(0, s.MaxCurl), CurlAlongWidth = r.Next(2) == 0 };
        }
    }

    // Where the camera is and how it is turned, in page pixels: the page lies on the desk plane z = 0 with its centre
    // at the origin, x to its right, y down the page, z into the desk; the camera looks along its own z.
    private sealed record Pose(Vec3d Centre, double[] Rotation, double Focal, double Distortion, double FocusDepth)
    {
        public static Pose Fit(Scene scene, Size page, Size frame)
        {
            var length = Math.Max(page.Width, page.Height);
            var focal = frame.Width / 2.0 / Math.Tan(scene.FieldOfView * Math.PI / 360);
            var distance = focal * length / (scene.Coverage * frame.Height);
            var aim = new Vec3d(scene.AimX * length, scene.AimY * length, 0);
            var pose = Place(scene, aim, distance, focal);
            // A page that would leave the frame is taken from a little further away: the whole sheet stays in view.
            for (var tries = 0; tries < 40 && !pose.Shows(page, frame, 0.02); tries++)
            {
                distance *= 1.05;
                pose = Place(scene, aim, distance, focal);
            }
            return pose with { FocusDepth = distance };
        }

        public Pose Shaken(Random shake, Size page)
        {
            var length = Math.Max(page.Width, page.Height);
            double Gauss() => Math.Sqrt(-2 * Math.Log(1 - shake.NextDouble())) * Math.Cos(2 * Math.PI * shake.NextDouble());
            var turn = Rotate(Gauss() * 0.004, Gauss() * 0.004, Gauss() * 0.004);
            var centre = new Vec3d(Centre.Item0 + Gauss() * 0.002 * length, Centre.Item1 + Gauss() * 0.002 * length, Centre.Item2);
            return this with { Rotation = Multiply(turn, Rotation), Centre = centre };
        }

        private static Pose Place(Scene scene, Vec3d aim, double distance, double focal)
        {
            var tilt = scene.Tilt * Math.PI / 180;
            var dir = new Vec3d(Math.Sin(tilt) * Math.Cos(scene.Azimuth), Math.Sin(tilt) * Math.Sin(scene.Azimuth), Math.Cos(tilt));
            var roll = scene.Roll * Math.PI / 180;
            var reference = new Vec3d(Math.Cos(roll), Math.Sin(roll), 0);
            var along = Dot(reference, dir);
            var x = Normalise(new Vec3d(reference.Item0 - along * dir.Item0, reference.Item1 - along * dir.Item1, reference.Item2 - along * dir.Item2));
            var y = Cross(dir, x);
            var centre = new Vec3d(aim.Item0 - distance * dir.Item0, aim.Item1 - distance * dir.Item1, aim.Item2 - distance * dir.Item2);
            return new Pose(centre, [x.Item0, x.Item1, x.Item2, y.Item0, y.Item1, y.Item2, dir.Item0, dir.Item1, dir.Item2], focal,
                scene.Distortion, distance);
        }

        private bool Shows(Size page, Size frame, double margin)
        {
            var (hw, hh) = (page.Width / 2.0, page.Height / 2.0);
            foreach (var corner in new[] { new Vec3d(-hw, -hh, 0), new Vec3d(hw, -hh, 0), new Vec3d(hw, hh, 0), new Vec3d(-hw, hh, 0) })
            {
                var c = ToCamera(corner);
                if (c.Item2 <= 0)
                    return false;
                var (xn, yn) = (c.Item0 / c.Item2, c.Item1 / c.Item2);
                var factor = 1 + Distortion * (xn * xn + yn * yn);
                var (u, v) = (Focal * xn * factor / frame.Width + 0.5, Focal * yn * factor / frame.Height + 0.5);
                if (u < margin || u > 1 - margin || v < margin || v > 1 - margin)
                    return false;
            }
            return true;
        }

        public (double X, double Y) Undistort(double xd, double yd)
        {
            var (x, y) = (xd, yd);
            for (var i = 0; i < 4; i++)
            {
                var factor = 1 + Distortion * (x * x + y * y);
                (x, y) = (xd / factor, yd / factor);
            }
            return (x, y);
        }

        public Vec3d ToWorld(Vec3d ray)
        {
            var r = Rotation;
            return new Vec3d(
                r[0] * ray.Item0 + r[3] * ray.Item1 + r[6] * ray.Item2,
                r[1] * ray.Item0 + r[4] * ray.Item1 + r[7] * ray.Item2,
                r[2] * ray.Item0 + r[5] * ray.Item1 + r[8] * ray.Item2);
        }

        private Vec3d ToCamera(Vec3d world)
        {
            var (x, y, z) = (world.Item0 - Centre.Item0, world.Item1 - Centre.Item1, world.Item2 - Centre.Item2);
            var r = Rotation;
            return new Vec3d(r[0] * x + r[1] * y + r[2] * z, r[3] * x + r[4] * y + r[5] * z, r[6] * x + r[7] * y + r[8] * z);
        }

        private static double[] Rotate(double ax, double ay, double az)
        {
            var (cx, sx, cy, sy, cz, sz) = (Math.Cos(ax), Math.Sin(ax), Math.Cos(ay), Math.Sin(ay), Math.Cos(az), Math.Sin(az));
            double[] rx = [1, 0, 0, 0, cx, -sx, 0, sx, cx];
            double[] ry = [cy, 0, sy, 0, 1, 0, -sy, 0, cy];
            double[] rz = [cz, -sz, 0, sz, cz, 0, 0, 0, 1];
            return Multiply(rz, Multiply(ry, rx));
        }

        private static double[] Multiply(double[] a, double[] b)
        {
            var m = new double[9];
            for (var i = 0; i < 3; i++)
                for (var j = 0; j < 3; j++)
                    m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
            return m;
        }

        private static double Dot(Vec3d a, Vec3d b) => a.Item0 * b.Item0 + a.Item1 * b.Item1 + a.Item2 * b.Item2;

        private static Vec3d Cross(Vec3d a, Vec3d b) => new(
            a.Item1 * b.Item2 - a.Item2 * b.Item1, a.Item2 * b.Item0 - a.Item0 * b.Item2, a.Item0 * b.Item1 - a.Item1 * b.Item0);

        private static Vec3d Normalise(Vec3d a)
        {
            var n = Math.Sqrt(Dot(a, a));
            return new Vec3d(a.Item0 / n, a.Item1 / n, a.Item2 / n);
        }
    }
}
