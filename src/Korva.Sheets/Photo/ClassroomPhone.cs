/*
 * Films a rendered page as a camera would, drawing a random scene once in the constructor and then
 * turning page and frame index into one photo per Render call. Render builds a View for the
 * frame's size, lets it map frame pixels to page and desk points, and lights what they hit into a
 * linear float scene. That scene gets colour fringing, then shadow, hand, shake and noise in each
 * of three exposures, whose weighted mean Develop turns into 8-bit BGR before JPEG and delivery.
 * Pixel arrays share one layout throughout: row by row, with colour as blue, green, red. Render
 * changes no field, so a frame depends on seed, index, page and frame size, not on earlier calls.
 */
using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// A phone held over a sheet on a classroom desk, built as a phone's camera pipeline: the page's surface (flat, bent
/// over a book's spine or lifted at a corner) is found for every frame pixel by a Newton search along the pixel's ray
/// through a division-model lens; the scene is lit in linear light by a tinted lamp, shadowed by the phone and hand and
/// shone on by a glossy spot; three exposures of a burst are taken, each shaken and with the hand moved, noised and
/// clipped, then merged (a moving hand leaves a ghost); the merge goes through a Bayer mosaic and its demosaicing, a
/// global and a local tone curve, an edge-keeping denoiser that smears fine texture, a strong sharpener that leaves
/// halos, and JPEG. The scene is fixed by the seed; a frame index changes shake, hand and noise.
/// </summary>
public sealed class ClassroomPhone : IPageCamera
{
    /// <summary>
    /// Sets the scale between pixels and millimetres: the page image's longer side is taken as this
    /// length, whichever way the page is turned. A page 3508 pixels long thus has 3508 / 297 =
    /// 11.81 pixels per millimetre.
    /// </summary>
    private const double A4LongSideMm = 297;
    // Grid step (frame pixels) of the ray search; the maps are interpolated in between.
    private const int GridStep = 4;
    /// <summary>
    /// Stops relative to the middle exposure, so the gains are 2^-1.5 = 0.35, 1 and 2 times the
    /// base. Render moves the hand by (e - 1), which relies on the middle entry being at index 1.
    /// </summary>
    private static readonly double[] ExposureStops = [-1.5, 0, 1];

    /// <summary>
    /// Kept after the scene is drawn because Render mixes it with the frame index to seed each
    /// frame's own randomness.
    /// </summary>
    private readonly int _seed;
    /// <summary>
    /// Drawn once and only read afterwards, which keeps paper, desk and light the same from frame
    /// to frame.
    /// </summary>
    private readonly Scene _scene;

    public ClassroomPhone(ClassroomPhoneSettings? settings = null, int seed = 0)
    {
        // The extra number passed to SeedMix differs between the scene here and the frames in
        // Render, so the two are seeded from different inputs. Changing it gives every seed
        // another scene.
        _seed = seed;
        _scene = Scene.Draw(settings ?? ClassroomPhoneSettings.Hard, new Random(SeedMix.Of(seed, 41)));
    }

    /// <summary>The scene's own frame size.</summary>
    public Size FrameSize => _scene.FrameSize;

    /// <summary>
    /// Fills dest with the frame of this index. An empty dest is allocated at the scene's own size;
    /// one that already has a size keeps it, and the scene is filmed at that size instead.
    /// </summary>
    public void Render(Mat page, Mat dest, int frameIndex)
    {
        var size = CameraFrame.Open(page, dest, _scene.FrameSize);
        // Seeded from the seed and frame index alone, so frames can be rendered in any order and
        // repeated. The draws below are taken in a fixed sequence; inserting one changes the later
        // shake, hand and noise.
        var random = new Random(SeedMix.Of(_seed, 42, frameIndex));
        var view = new View(_scene, page.Size(), size);
        // Measured on the unwarped page, in the same page pixels as pageU and pageV, so the two
        // can be compared directly below.
        var printed = PrintedArea(page);
        var (w, h) = (size.Width, size.Height);
        var n = w * h;

        // Page coordinates are in page pixels and may fall outside the page, which is how the loop
        // below tells desk from paper. Desk coordinates are in millimetres from the page's centre.
        var pageU = new float[n];
        var pageV = new float[n];
        var deskX = new float[n];
        var deskY = new float[n];
        var shade = new float[n];
        var vignette = new float[n];
        view.Maps(pageU, pageV, deskX, deskY, shade, vignette);

        // The page is shrunk towards the frame's pixel pitch first, so the remap does not alias its print.
        var ratio = view.PagePixelsPerFramePixel;
        // Leaves about 1.5 page pixels per frame pixel. With 3 page pixels to a frame pixel the
        // page is halved; with 1.5 or fewer it keeps its size, as it is never enlarged.
        var shrink = Math.Min(1, 1.5 / ratio);
        using var small = new Mat();
        Cv2.Resize(page, small, new Size(Math.Max(2, (int)Math.Round(page.Width * shrink)), Math.Max(2, (int)Math.Round(page.Height * shrink))), 0, 0,
            InterpolationFlags.Area);
        using var mapX = new Mat(h, w, MatType.CV_32FC1);
        using var mapY = new Mat(h, w, MatType.CV_32FC1);
        // The maps were worked out for the full page, so they are scaled by the same factor as the
        // image they now sample. pageU and pageV themselves stay in full-size pixels for the edge
        // tests below.
        mapX.SetArray(pageU.Select(u => (float)(u * shrink)).ToArray());
        mapY.SetArray(pageV.Select(v => (float)(v * shrink)).ToArray());
        using var warped = new Mat();
        // Replicating the border gives pixels beyond the page the colour of its edge, so the soft
        // edge below blends paper with desk and not black with desk.
        Cv2.Remap(small, warped, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Replicate);
        warped.GetArray(out Vec3b[] print);

        // Linear scene: reflectance x light, the hand drawn per exposure below.
        var scene = new float[n * 3];
        var onPage = new float[n];
        var margin = new float[n];
        // Turns a distance in page pixels into frame pixels, so that the page's edge fades over
        // one frame pixel at any scale.
        var soft = 1 / Math.Max(1e-6, ratio);
        var lamp = _scene.Light;
        var (pw, ph) = (page.Width, page.Height);
        // The gloss is sized and placed in frame pixels from millimetres, at desk height, so it
        // does not follow the bend or lift of the page.
        var glossRadius = _scene.GlossRadiusMm * view.FramePixelsPerMm;
        var gloss = view.Project(_scene.GlossAtX * view.PageWidthMm, _scene.GlossAtY * view.PageHeightMm, 0);
        for (var i = 0; i < n; i++)
        {
            var (u, v) = (pageU[i], pageV[i]);
            // The share of this pixel covered by paper, from the distance to the nearest page
            // edge. At 4 page pixels per frame pixel, u = -0.5 is the edge and gives 0.5, u = 1.5
            // gives 1 and u = -2.5 gives 0.
            var alpha = (float)Math.Clamp((Math.Min(Math.Min(u, pw - 1 - u), Math.Min(v, ph - 1 - v)) + 0.5) * soft + 0.5, 0, 1);
            onPage[i] = alpha;
            // 1 where the hand may be drawn: on the desk, or on paper outside the printed box. It
            // is a hard 0 or 1, and Hand multiplies its cover by it to keep print and marks
            // visible.
            margin[i] = alpha <= 0 || u < printed.Left || u > printed.Right || v < printed.Top || v > printed.Bottom ? 1 : 0;
            var desk = Desk(deskX[i], deskY[i]);
            var x = i % w;
            var y = i / w;
            var spot = 0.0;
            if (_scene.Gloss > 0)
            {
                var (dx, dy) = (x - gloss.X, y - gloss.Y);
                // A Gaussian spot that is multiplied by alpha, so only paper shines and the desk
                // beside it does not.
                spot = _scene.Gloss * Math.Exp(-(dx * dx + dy * dy) / (2 * glossRadius * glossRadius)) * alpha;
            }
            // The signed distance from the frame's centre along the lamp's direction; light falls
            // as it grows.
            var across = (x - w / 2.0) * Math.Cos(_scene.LampAngle) + (y - h / 2.0) * Math.Sin(_scene.LampAngle);
            // At the centre half the falloff applies. With a falloff of 0.35 that is 0.825, and
            // along the frame's longer side it runs from about 0.91 at one end to 0.74 at the
            // other, before vignetting.
            var light = vignette[i] * (1 - _scene.LampFalloff * (0.5 + 0.5 * across / Math.Max(w, h)));
            var c = print[i];
            for (var k = 0; k < 3; k++)
            {
                // Pure white paper reflects 0.92 of the light, the figure baseExposure divides by.
                // Shading by the page's slope applies to paper only, as the desk is flat.
                var paper = Linear(k == 0 ? c.Item0 : k == 1 ? c.Item1 : c.Item2) * 0.92 * shade[i];
                scene[i * 3 + k] = (float)(light * lamp[k] * (alpha * (paper + spot) + (1 - alpha) * desk[k]));
            }
        }

        // Done before the burst, so the three exposures share one fringe. The hand is added later
        // and has none.
        Fringe(scene, w, h, view.Principal);
        // Worked out once per frame: the shadow keeps its place in all three exposures while the
        // hand moves.
        var shadow = Shadow(w, h, view);
        var merged = new float[n * 3];
        var weights = new float[n * 3];
        // Brings fully lit white paper (0.92) to 0.55 in the middle exposure, the paper level
        // Develop's tone curve is built around. The other two exposures put it at about 0.19 and
        // at 1.1, which clips.
        const double baseExposure = 0.55 / 0.92;
        for (var e = 0; e < ExposureStops.Length; e++)
        {
            var gain = baseExposure * Math.Pow(2, ExposureStops[e]);
            // Up to Shake frame pixels either way on each axis, drawn anew for each exposure, so
            // the merge blurs edges slightly.
            var shake = new Point2d((random.NextDouble() * 2 - 1) * _scene.Shake, (random.NextDouble() * 2 - 1) * _scene.Shake);
            // The hand moves on through the burst: before, at and after the middle exposure.
            var hand = Hand(w, h, view, (e - 1) * _scene.HandMoveMm / 2 * (0.7 + 0.6 * random.NextDouble()), margin);
            // The noise seed is the last draw of each exposure. The hand's draw above is made even
            // in a scene without a hand, so the sequence does not depend on there being one.
            var exposure = Exposure(scene, shadow, hand, w, h, shake, gain, random.Next());
            for (var i = 0; i < exposure.Length; i++)
            {
                var value = exposure[i];
                // Favours mid-tones: 0.55 weighs about 0.97 and 0.19 about 0.30. A clipped value
                // says little about the true light, so its weight is cut ten-thousandfold, yet it
                // stays above zero so the division below holds where all three exposures clip.
                var weight = (float)(Math.Exp(-Math.Pow(value - 0.5, 2) / 0.08) + 1e-4) * (value >= 0.995f ? 1e-4f : 1f);
                // Dividing by the stop's factor brings the three exposures to the middle one's
                // scale before they are averaged; without it the mean would depend on which
                // exposure won.
                merged[i] += weight * (float)(value / Math.Pow(2, ExposureStops[e]));
                weights[i] += weight;
            }
        }
        for (var i = 0; i < merged.Length; i++)
            merged[i] /= weights[i];

        // Develop hands over a Mat that the caller must dispose. Compress then changes it in
        // place, before Deliver turns it to RGBA if dest needs that.
        using var finished = Develop(merged, w, h);
        CameraFrame.Compress(finished, _scene.Quality);
        CameraFrame.Deliver(finished, dest);
    }

    /// <summary>
    /// Nothing to release: the phone keeps only managed data between frames, and Render disposes
    /// its Mats before it returns.
    /// </summary>
    public void Dispose()
    {
    }

    // A 3-channel float image over the values (B, G, R per pixel, row by row), and back.
    private static Mat Image(float[] values, int w, int h)
    {
        // Made one channel and three times as wide so that a plain float array can be copied in,
        // then viewed as three channels. The returned Mat shares the memory by reference count, so
        // disposing the flat one does not free it.
        using var flat = new Mat(h, w * 3, MatType.CV_32FC1);
        flat.SetArray(values);
        return flat.Reshape(3);
    }

    /// <summary>
    /// Expects a 32-bit float image and returns a copy, so later changes to the array do not reach
    /// the Mat.
    /// </summary>
    private static float[] Values(Mat image)
    {
        using var flat = image.Reshape(1);
        flat.GetArray(out float[] values);
        return values;
    }

    /// <summary>
    /// Undoes a display gamma of 2.2, so byte 128 becomes about 0.22. Develop ends with the
    /// matching power of 1 / 2.2; change one and the other must follow.
    /// </summary>
    private static readonly float[] LinearTable = [.. Enumerable.Range(0, 256).Select(i => (float)Math.Pow(i / 255.0, 2.2))];

    private static float Linear(byte value) => LinearTable[value];

    // The box holding everything printed or marked on the page (page pixels): the hand may cover only what lies outside.
    private static Rect PrintedArea(Mat page)
    {
        using var grey = page.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Inverted, so grey 235 and darker counts as ink and anything lighter as bare paper.
        using var ink = grey.Threshold(235, 255, ThresholdTypes.BinaryInv);
        var box = Cv2.BoundingRect(ink);
        // Keeps the hand 3 mm clear of the print: 36 pixels on a page 3508 pixels long. The padded
        // box may reach past the page, which does no harm as it is only compared against.
        var pad = (int)Math.Ceiling(3 * Math.Max(page.Width, page.Height) / A4LongSideMm);
        // A page without ink has an empty box, and the whole page is then treated as printed,
        // leaving the hand only the desk.
        return box.Width == 0 ? new Rect(0, 0, page.Width, page.Height) : new Rect(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad);
    }

    // The desk's linear reflectance (B, G, R) at a desk point in millimetres.
    private double[] Desk(double x, double y)
    {
        var s = _scene;
        // The point turned by the desk's angle: a runs along the grain and b across it.
        var a = x * Math.Cos(s.DeskAngle) + y * Math.Sin(s.DeskAngle);
        var b = -x * Math.Sin(s.DeskAngle) + y * Math.Cos(s.DeskAngle);
        // Each pattern stays within 0 to 1, which the level below relies on. Wood varies across
        // the grain with wavering lines, cloth is a 1.6 mm weave, terrazzo shows bright chips
        // where fine noise passes 0.72, and laminate has streaks ten times as long as wide.
        double texture = s.Desk switch
        {
            DeskKind.Wood => 0.5 + 0.5 * Math.Sin(2 * Math.PI * (b / s.DeskPeriodMm + 0.6 * Math.Sin(a / 90 + s.DeskPhase) + 0.15 * Math.Sin(a / 17))),
            DeskKind.Cloth => 0.5 + 0.25 * (Math.Sin(2 * Math.PI * a / 1.6) + Math.Sin(2 * Math.PI * b / 1.6)),
            DeskKind.Terrazzo => Noise(a / 3, b / 3) > 0.72 ? 1 : 0.35 * Noise(a / 11, b / 11),
            DeskKind.Laminate => 0.5 + 0.5 * Noise(a / 40, b / 4),
            _ => 0.5 + 0.15 * Noise(a / 25, b / 25),
        };
        // A texture of 0.5 gives the desk's own level, and 0 and 1 lie the contrast below and
        // above it. With a contrast of 0.45 the level runs from 0.55 to 1.45 times DeskLevel.
        var level = s.DeskLevel * (1 - s.DeskContrast + 2 * s.DeskContrast * texture);
        return [Math.Clamp(level * s.DeskTint[0], 0, 1), Math.Clamp(level * s.DeskTint[1], 0, 1), Math.Clamp(level * s.DeskTint[2], 0, 1)];
    }

    // Smooth value noise in [0, 1] from the scene's lattice.
    private double Noise(double x, double y)
    {
        var lattice = _scene.Lattice;
        // Takes the lattice to be square; Scene draws it as 64 by 64, so the pattern repeats every
        // 64 cells.
        var size = (int)Math.Sqrt(lattice.Length);
        var (fx, fy) = (Math.Floor(x), Math.Floor(y));
        // The place within the cell, from 0 to 1. The smoothstep that follows flattens the slope
        // at the cell borders so no grid of creases shows.
        var (tx, ty) = (x - fx, y - fy);
        (tx, ty) = (tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty));
        // The remainder of a negative number is negative in C#, so the size is added and the
        // remainder taken again: -1 becomes 63, not an index outside the array.
        int Wrap(double v) => (int)(((long)v % size + size) % size);
        var (x0, y0, x1, y1) = (Wrap(fx), Wrap(fy), Wrap(fx + 1), Wrap(fy + 1));
        var top = lattice[y0 * size + x0] * (1 - tx) + lattice[y0 * size + x1] * tx;
        var bottom = lattice[y1 * size + x0] * (1 - tx) + lattice[y1 * size + x1] * tx;
        return top * (1 - ty) + bottom * ty;
    }

    // Lateral colour: red drawn a little outwards of green, blue a little inwards, about the lens's centre.
    private void Fringe(float[] scene, int w, int h, Point2d centre)
    {
        if (_scene.Fringe <= 0)
            return;
        using var image = Image(scene, w, h);
        var channels = image.Split();
        // Index 0 is blue and 2 is red; green stays put as the reference. With a fringe of 0.001,
        // red 2000 pixels from the centre moves 2 pixels outwards.
        foreach (var (index, scale) in new[] { (0, 1 - _scene.Fringe), (2, 1 + _scene.Fringe) })
        {
            using var m = new Mat(2, 3, MatType.CV_64FC1);
            // The offset centre × (1 - scale) keeps the lens's centre where it is, so only points
            // away from it move.
            m.Set(0, 0, scale); m.Set(0, 1, 0.0); m.Set(0, 2, centre.X * (1 - scale));
            m.Set(1, 0, 0.0); m.Set(1, 1, scale); m.Set(1, 2, centre.Y * (1 - scale));
            using var moved = new Mat();
            // Warped into a separate Mat and copied back, since WarpAffine cannot work in place.
            Cv2.WarpAffine(channels[index], moved, m, channels[index].Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
            moved.CopyTo(channels[index]);
        }
        using var merged = new Mat();
        Cv2.Merge(channels, merged);
        foreach (var c in channels)
            c.Dispose();
        // Overwrites the caller's array, so Render goes on with the fringed scene.
        Values(merged).CopyTo(scene, 0);
    }

    // Light kept under the phone's and hand's soft shadow (1 none).
    private float[] Shadow(int w, int h, View view)
    {
        var keep = new float[w * h];
        Array.Fill(keep, 1f);
        if (_scene.ShadowDepth <= 0)
            return keep;
        using var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        // Positions are shares of the page and can lie a little outside it, so the phone's shadow
        // may be centred on the desk.
        var at = view.Project(_scene.ShadowAtX * view.PageWidthMm, _scene.ShadowAtY * view.PageHeightMm, 0);
        var scale = view.FramePixelsPerMm;
        // Half-axes in frame pixels, the second 1.6 times the first: a shadow 60 mm wide is 96 mm
        // long.
        var axes = new Size(_scene.ShadowWidthMm * scale / 2, _scene.ShadowWidthMm * 1.6 * scale / 2);
        Cv2.Ellipse(mask, new RotatedRect(new Point2f((float)at.X, (float)at.Y), new Size2f(axes.Width * 2, axes.Height * 2), (float)_scene.ShadowAngle), Scalar.All(255), -1);
        // The arm: a band from the phone to the frame's edge.
        var away = new Point2d(Math.Cos(_scene.ShadowAngle * Math.PI / 180 + Math.PI / 2), Math.Sin(_scene.ShadowAngle * Math.PI / 180 + Math.PI / 2));
        // The direction is the ellipse's angle plus 90 degrees, which is its long axis. Three
        // times the frame's longer side takes the band well past the border.
        Cv2.Line(mask, new Point((int)at.X, (int)at.Y), new Point((int)(at.X + away.X * 3 * Math.Max(w, h)), (int)(at.Y + away.Y * 3 * Math.Max(w, h))),
            Scalar.All(255), Math.Max(1, (int)(axes.Width * 1.1)));
        using var blurred = new Mat();
        // An empty kernel size lets OpenCV derive it from the sigma. The sigma is at least 1
        // pixel, so the shadow's edge stays soft in small frames too.
        Cv2.GaussianBlur(mask, blurred, new Size(0, 0), Math.Max(1, _scene.ShadowSoftMm * scale));
        blurred.GetArray(out byte[] values);
        for (var i = 0; i < keep.Length; i++)
            keep[i] = (float)(1 - _scene.ShadowDepth * values[i] / 255.0);
        return keep;
    }

    // The hand's cover (0-1) for one exposure, moved along the page's edge by moveMm; only over the margin and the desk.
    private float[]? Hand(int w, int h, View view, double moveMm, float[] margin)
    {
        // Null means no hand, and Exposure then skips the blend.
        if (_scene.Hand is not { } hand)
            return null;
        var (pw, ph) = (view.PageWidthMm, view.PageHeightMm);
        // Along is a share of the edge's length, so millimetres are divided by the width for edges
        // 0 and 2, which run across the page, and by the height for edges 1 and 3.
        var along = hand.Along + moveMm / (hand.Edge % 2 == 0 ? pw : ph);
        // A point t along the held edge and n out from it (mm; n < 0 lies on the page), at a height over the desk.
        Point Place(double t, double n, double z)
        {
            // A Side of -1 mirrors the hand along the edge, so one set of offsets serves both ways
            // of reaching in.
            t *= hand.Side;
            var (x, y) = hand.Edge switch
            {
                0 => (along * pw + t, -n),
                1 => (pw + n, along * ph + t),
                2 => (along * pw - t, ph + n),
                _ => (-n, along * ph - t),
            };
            // Projected at its own height, so the raised forearm shifts and spreads as the camera
            // sees it.
            var p = view.Project(x, y, z);
            return new Point((int)Math.Round(p.X), (int)Math.Round(p.Y));
        }
        // Uses the scale at the page's centre on the desk, so line widths do not grow with height.
        // At least 2 pixels keep the hand visible in tiny frames.
        int Width(double mm) => Math.Max(2, (int)Math.Round(mm * view.FramePixelsPerMm));
        using var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        // The thumb's tip a few mm onto the margin, the palm and forearm off the page; the fingers hold it from below.
        Cv2.Line(mask, Place(0, -4, 5), Place(-14, 40, 12), Scalar.All(255), Width(hand.WidthMm), LineTypes.AntiAlias);
        Cv2.Line(mask, Place(-14, 40, 12), Place(-30, 62, 25), Scalar.All(255), Width(hand.WidthMm * 1.5), LineTypes.AntiAlias);
        // The sizes are half-axes, so the palm is about 80 by 72 mm. It overlaps the line before
        // and after it, which makes the parts one shape.
        Cv2.Ellipse(mask, Place(-42, 80, 30), new Size(Width(40), Width(36)), hand.Edge * 90 + 10 * hand.Side, 0, 360, Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.Line(mask, Place(-45, 90, 35), Place(-70, 320, 60), Scalar.All(255), Width(58), LineTypes.AntiAlias);
        using var blurred = new Mat();
        // Softens the outline by about 1.5 mm before the margin is applied below; the cut at the
        // printed box therefore stays sharp and no blurred edge spreads over the print.
        Cv2.GaussianBlur(mask, blurred, new Size(0, 0), Math.Max(0.8, 1.5 * view.FramePixelsPerMm));
        blurred.GetArray(out byte[] values);
        var cover = new float[w * h];
        for (var i = 0; i < cover.Length; i++)
            cover[i] = values[i] / 255f * margin[i];
        return cover;
    }

    // One exposure of the burst: the scene shaken, the hand over it, light gained, sensor noise, the highlights clipped.
    private float[] Exposure(float[] scene, float[] shadow, float[]? hand, int w, int h, Point2d shake, double gain, int noiseSeed)
    {
        var values = new float[scene.Length];
        for (var i = 0; i < w * h; i++)
            for (var k = 0; k < 3; k++)
            {
                var lit = scene[i * 3 + k] * shadow[i];
                // The hand replaces the scene by its cover, lit by the same lamp colour and shadow
                // but without vignetting, falloff or page shading.
                if (hand is not null && hand[i] > 0)
                    lit = lit * (1 - hand[i]) + hand[i] * (float)(_scene.Hand!.Skin[k] * _scene.Light[k] * shadow[i]);
                values[i * 3 + k] = lit;
            }
        using var image = Image(values, w, h);
        using var m = new Mat(2, 3, MatType.CV_64FC1);
        // A plain shift by the shake. It comes after the hand is blended in, so scene and hand
        // move together and the hand stays off the print.
        m.Set(0, 0, 1.0); m.Set(0, 1, 0.0); m.Set(0, 2, shake.X);
        m.Set(1, 0, 0.0); m.Set(1, 1, 1.0); m.Set(1, 2, shake.Y);
        using var moved = new Mat();
        Cv2.WarpAffine(image, moved, m, image.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        using var noise = new Mat(h, w, MatType.CV_32FC3);
        // Unit noise, drawn after the shift so that interpolation does not smooth it. It is scaled
        // per value below.
        new RNG((ulong)noiseSeed).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(1));
        var shaken = Values(moved);
        var unit = Values(noise);
        // Gain enters here and again through the signal, so noise grows in proportion to gain,
        // just as the signal does.
        var sigma = _scene.Noise * Math.Sqrt(gain);
        for (var i = 0; i < shaken.Length; i++)
        {
            var signal = shaken[i] * gain;
            // Noise grows with the square root of the signal. At paper level 0.55 the root is also
            // 0.55; the floor of 0.01 keeps some noise in black areas.
            var noisy = signal + unit[i] * sigma * Math.Sqrt(Math.Max(signal, 0.01) * 0.55);
            // Clipping at 1 is what loses the highlights, and Render recognises such values by its
            // 0.995 limit.
            shaken[i] = (float)Math.Clamp(noisy, 0, 1);
        }
        return shaken;
    }

    // The merged burst developed: mosaic and demosaic, tone curves, gamma, denoise, sharpen (8-bit BGR).
    private Mat Develop(float[] merged, int w, int h)
    {
        // Room above 1 in the 16-bit mosaic. The brightest merged value is a clipped darkest
        // exposure, 2^1.5 = 2.83, so it still fits. The same factor must be multiplied back after
        // demosaicing.
        const double headroom = 4;
        var bayer = new ushort[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // BGGR: blue on even rows' even columns, red on odd rows' odd columns.
                var k = (y & 1) == 0 ? ((x & 1) == 0 ? 0 : 1) : ((x & 1) == 0 ? 1 : 2);
                // Only one of the three colours is kept per pixel; the demosaicing has to guess
                // the others, which leaves colour errors at fine print. White paper at 0.55 is
                // stored as about 9011.
                bayer[y * w + x] = (ushort)Math.Clamp(merged[(y * w + x) * 3 + k] / headroom * 65535, 0, 65535);
            }
        using var raw = new Mat(h, w, MatType.CV_16UC1);
        raw.SetArray(bayer);
        using var colour = new Mat();
        // OpenCV names a Bayer layout by the second and third pixels of its second row, so the
        // BGGR mosaic above needs the RG code. Another code would swap or mix the colours.
        Cv2.CvtColor(raw, colour, ColorConversionCodes.BayerRG2BGR);
        colour.GetArray(out Vec3w[] demosaiced);

        // Local tone mapping against the blurred brightness, worked out small.
        var lum = new float[w * h];
        for (var i = 0; i < lum.Length; i++)
            lum[i] = (demosaiced[i].Item0 + demosaiced[i].Item1 + demosaiced[i].Item2) / 3f / 65535f * (float)headroom;
        using var lumMat = new Mat(h, w, MatType.CV_32FC1);
        lumMat.SetArray(lum);
        using var tiny = new Mat();
        // An eighth of the size, but at least 4 pixels a side, makes the wide blur cheap.
        Cv2.Resize(lumMat, tiny, new Size(Math.Max(4, w / 8), Math.Max(4, h / 8)), 0, 0, InterpolationFlags.Area);
        // The sigma is 5% of the small image's longer side: 12 for a frame 1920 pixels long.
        Cv2.GaussianBlur(tiny, tiny, new Size(0, 0), Math.Max(w, h) / 8.0 * 0.05);
        using var local = new Mat();
        Cv2.Resize(tiny, local, new Size(w, h), 0, 0, InterpolationFlags.Linear);
        local.GetArray(out float[] around);

        // Must agree with the 0.55 in Render's baseExposure, or white paper no longer lands where
        // the curve expects it.
        const double paper = 0.55;
        const double key = 1.2 / paper;
        // The input the curve maps to full white. Paper enters at 1.2, comes out at 0.65 and after
        // gamma at about byte 209; with an input of 2.56 the formula gives exactly 1.
        const double white = 2.56;
        var output = new byte[w * h * 3];
        for (var i = 0; i < w * h; i++)
        {
            // Brightens dark surroundings and dims bright ones. With half of paper's brightness
            // around and a strength of 0.5 the lift is 2^0.5 = 1.41; a strength of 0 gives 1. The
            // floor of 1e-3 avoids raising zero to a negative power.
            var lift = Math.Clamp(Math.Pow(Math.Max(around[i], 1e-3) / paper, -_scene.LocalToneMapping), 0.7, 1.8);
            var d = demosaiced[i];
            for (var k = 0; k < 3; k++)
            {
                var x = (k == 0 ? d.Item0 : k == 1 ? d.Item1 : d.Item2) / 65535.0 * headroom * key * lift;
                // The lift is the same for the three channels, but this curve bends each
                // separately, so bright colours lose some saturation.
                var mapped = x * (1 + x / (white * white)) / (1 + x);
                output[i * 3 + k] = (byte)Math.Clamp(Math.Round(255 * Math.Pow(Math.Clamp(mapped, 0, 1), 1 / 2.2)), 0, 255);
            }
        }
        using var flat = new Mat(h, w * 3, MatType.CV_8UC1);
        flat.SetArray(output);
        using var developed = flat.Reshape(3);
        // Not disposed here, as it is the result the caller takes over.
        var denoised = new Mat();
        // Needs a separate destination, since the bilateral filter does not work in place.
        Cv2.BilateralFilter(developed, denoised, 7, _scene.Denoise, 3);
        using var blurred = new Mat();
        Cv2.GaussianBlur(denoised, blurred, new Size(0, 0), _scene.SharpenRadius);
        // Adds back the difference from a blurred copy. With a strength of 1, a pixel of 100 where
        // the blur gives 120 becomes 80, and 8-bit saturation stops the halos at 0 and 255.
        Cv2.AddWeighted(denoised, 1 + _scene.Sharpen, blurred, -_scene.Sharpen, 0, denoised);
        return denoised;
    }

    /// <summary>
    /// Scene.Draw picks a kind by casting r.Next(5), so the count there must follow this list.
    /// Plain has no case of its own in Desk and takes the default.
    /// </summary>
    private enum DeskKind { Plain, Wood, Cloth, Terrazzo, Laminate }

    /// <summary>
    /// Edges are numbered 0 top, 1 right, 2 bottom and 3 left. Along is a share of the edge, Side
    /// is 1 or -1 for the direction, and Skin is linear reflectance in blue, green, red order.
    /// </summary>
    private sealed record HandPose(int Edge, double Along, double WidthMm, int Side, double[] Skin);

    // Everything fixed for a scene: the camera's place, the paper, the desk, the light and how the phone processes.
    private sealed class Scene
    {
        public Size FrameSize { get; private init; }
        /// <summary>
        /// The share of the frame the page should fill along its tighter side; View moves the
        /// camera until it does.
        /// </summary>
        public double Coverage { get; private init; }
        /// <summary>
        /// In radians, like the tilt, its azimuth, the field of view and the lamp and desk angles.
        /// ShadowAngle alone is in degrees, as OpenCV's ellipse takes it.
        /// </summary>
        public double Turn { get; private init; }
        public double Tilt { get; private init; }
        public double TiltAzimuth { get; private init; }
        /// <summary>
        /// Shares of the free space around the page: 0 puts it at the left or top of the frame, 1
        /// at the right or bottom.
        /// </summary>
        public double AimX { get; private init; }
        public double AimY { get; private init; }
        public double FieldOfView { get; private init; }
        public double Barrel { get; private init; }
        public double Fringe { get; private init; }
        /// <summary>
        /// The edge that lies at the spine: 0 top, 1 right, 2 bottom, 3 left. It is drawn even when
        /// BendMm is 0, which is what turns the bend off.
        /// </summary>
        public int BendEdge { get; private init; }
        public double BendMm { get; private init; }
        /// <summary>
        /// Runs clockwise from the top left: 0 top left, 1 top right, 2 bottom right, 3 bottom
        /// left.
        /// </summary>
        public int LiftCorner { get; private init; }
        public double LiftMm { get; private init; }
        public double LiftReachMm { get; private init; }
        /// <summary>
        /// A unit vector towards the light. Its elevation is at least 45 degrees, so Z is 0.7 or
        /// more and Maps can divide by it.
        /// </summary>
        public (double X, double Y, double Z) Sun { get; private init; }
        public double[] Light { get; private init; } = [1, 1, 1];
        public double LampFalloff { get; private init; }
        public double LampAngle { get; private init; }
        public DeskKind Desk { get; private init; }
        public double DeskLevel { get; private init; }
        public double DeskContrast { get; private init; }
        public double[] DeskTint { get; private init; } = [1, 1, 1];
        public double DeskAngle { get; private init; }
        public double DeskPeriodMm { get; private init; }
        public double DeskPhase { get; private init; }
        public double[] Lattice { get; private init; } = [];
        public double ShadowDepth { get; private init; }
        public double ShadowAtX { get; private init; }
        public double ShadowAtY { get; private init; }
        public double ShadowWidthMm { get; private init; }
        public double ShadowSoftMm { get; private init; }
        public double ShadowAngle { get; private init; }
        public HandPose? Hand { get; private init; }
        /// <summary>
        /// Signed, so the hand may move either way along the edge through the burst.
        /// </summary>
        public double HandMoveMm { get; private init; }
        public double Shake { get; private init; }
        public double Gloss { get; private init; }
        public double GlossAtX { get; private init; }
        public double GlossAtY { get; private init; }
        public double GlossRadiusMm { get; private init; }
        public double Vignetting { get; private init; }
        public double LocalToneMapping { get; private init; }
        public double Noise { get; private init; }
        public double Denoise { get; private init; }
        public double Sharpen { get; private init; }
        public double SharpenRadius { get; private init; }
        public int Quality { get; private init; }

        /// <summary>
        /// Consumes the random source in a fixed order, including the initialiser below, which runs
        /// in the order written. Moving or adding a draw gives existing seeds different scenes. A
        /// feature that is off skips its own amount's draw, which also shifts the draws after it.
        /// </summary>
        public static Scene Draw(ClassroomPhoneSettings s, Random r)
        {
            double Between(double a, double b) => a + (b - a) * r.NextDouble();
            // Tungsten is warm, classroom fluorescent tubes cold and greenish, a window nearly neutral (B, G, R).
            double[][] lamps = [[0.42, 0.72, 1.0], [1.0, 0.97, 0.78], [0.96, 0.98, 1.0]];
            var lamp = lamps[r.Next(lamps.Length)];
            // The share of the lamp's colour that white balance leaves in. As an exponent, 0 gives
            // neutral 1 in every channel and 1 the full tint; 0.5 turns tungsten's blue of 0.42
            // into 0.65.
            var error = Between(0, s.MaxWhiteBalanceError);
            var tint = lamp.Select(c => Math.Pow(c, error)).ToArray();
            // The light is divided by this, so the strongest channel is 1 and the tint only
            // darkens the others.
            var strongest = tint.Max();
            var desk = (DeskKind)r.Next(5);
            // Wood is brown (red over green over blue); other desks any hue, mostly muted.
            var hue = desk == DeskKind.Wood ? 2 * Math.PI / 3 + 0.35 + 0.35 * r.NextDouble() : r.NextDouble() * 2 * Math.PI;
            // Squaring the draw favours muted colours: 0.5 gives 0.14. Staying at 0.55 or below
            // keeps the tint's channels, 1 plus or minus the saturation, above zero.
            var saturation = desk == DeskKind.Wood ? Between(0.3, 0.55) : Math.Pow(r.NextDouble(), 2) * 0.55;
            var elevation = Between(45, 80) * Math.PI / 180;
            var azimuth = r.NextDouble() * 2 * Math.PI;
            // Must stay a square number of values, because Noise takes the side from the square
            // root of the length.
            var lattice = new double[64 * 64];
            for (var i = 0; i < lattice.Length; i++)
                lattice[i] = r.NextDouble();
            // The five chances are drawn first, each using one draw whatever the outcome.
            var bend = r.NextDouble() < s.BendChance;
            var lift = r.NextDouble() < s.LiftChance;
            var shadow = r.NextDouble() < s.ShadowChance;
            var hand = r.NextDouble() < s.HandChance;
            var gloss = r.NextDouble() < s.GlossChance;
            var skin = Between(0.55, 1.2);
            // The Math.Max around the upper limits keeps a range from turning over: with a
            // MaxBendMm of 1, a bent page gets exactly 2 mm.
            return new Scene
            {
                FrameSize = s.FrameSizes[r.Next(s.FrameSizes.Count)],
                Coverage = Between(s.MinCoverage, s.MaxCoverage),
                Turn = Between(-s.MaxTurnDegrees, s.MaxTurnDegrees) * Math.PI / 180,
                Tilt = Between(0, s.MaxTiltDegrees) * Math.PI / 180,
                TiltAzimuth = r.NextDouble() * 2 * Math.PI,
                AimX = Between(0.15, 0.85),
                AimY = Between(0.15, 0.85),
                FieldOfView = s.FieldOfViewDegrees * Math.PI / 180,
                Barrel = Between(0, s.MaxBarrel),
                Fringe = Between(0, s.MaxFringe),
                BendEdge = r.Next(4),
                BendMm = bend ? Between(2, Math.Max(2, s.MaxBendMm)) : 0,
                LiftCorner = r.Next(4),
                LiftMm = lift ? Between(3, Math.Max(3, s.MaxLiftMm)) : 0,
                LiftReachMm = Between(60, 110),
                Sun = (Math.Cos(elevation) * Math.Cos(azimuth), Math.Cos(elevation) * Math.Sin(azimuth), Math.Sin(elevation)),
                Light = [.. tint.Select(t => t / strongest)],
                LampFalloff = Between(0, 0.35),
                LampAngle = r.NextDouble() * 2 * Math.PI,
                Desk = desk,
                DeskLevel = Math.Pow(Between(Math.Pow(s.MinDeskLevel, 0.5), Math.Pow(s.MaxDeskLevel, 0.5)), 2),
                DeskContrast = Between(0.1, 0.45),
                DeskTint = [.. Enumerable.Range(0, 3).Select(k => 1 + saturation * Math.Cos(hue + k * 2 * Math.PI / 3))],
                DeskAngle = r.NextDouble() * Math.PI,
                DeskPeriodMm = Between(5, 16),
                DeskPhase = r.NextDouble() * 10,
                Lattice = lattice,
                ShadowDepth = shadow ? Between(0.2, Math.Max(0.2, s.MaxShadowDepth)) : 0,
                ShadowAtX = Between(-0.1, 1.1),
                ShadowAtY = Between(-0.1, 1.1),
                ShadowWidthMm = Between(60, 110),
                ShadowSoftMm = Between(6, 25),
                ShadowAngle = r.NextDouble() * 360,
                Hand = hand ? new HandPose(r.Next(4), Between(0.15, 0.85), Between(17, 23), r.Next(2) * 2 - 1, [0.30 * skin, 0.40 * skin, 0.62 * skin]) : null,
                HandMoveMm = Between(1, Math.Max(1, s.MaxHandMoveMm)) * (r.Next(2) * 2 - 1),
                Shake = Between(0, s.MaxShakePixels),
                Gloss = gloss ? Between(0.05, Math.Max(0.05, s.MaxGloss)) * 0.92 : 0,
                GlossAtX = Between(0.1, 0.9),
                GlossAtY = Between(0.1, 0.9),
                GlossRadiusMm = Between(15, 45),
                Vignetting = Between(s.MinVignetting, Math.Max(s.MinVignetting, s.MaxVignetting)),
                LocalToneMapping = Between(0, s.MaxLocalToneMapping),
                Noise = Between(0.3, 1) * s.MaxNoise,
                Denoise = Between(10, Math.Max(10, s.MaxDenoise)),
                Sharpen = Between(s.MinSharpen, Math.Max(s.MinSharpen, s.MaxSharpen)),
                SharpenRadius = Between(1.1, 2.2),
                Quality = s.MinJpegQuality + r.Next(Math.Max(1, s.MaxJpegQuality - s.MinJpegQuality + 1)),
            };
        }
    }

    // The camera's place over the page and the lens: page millimetres (x right, y down, z up from the desk) to frame pixels and back.
    private sealed class View
    {
        private readonly Scene _s;
        /// <summary>
        /// Page pixels per millimetre.
        /// </summary>
        private readonly double _ppm;
        /// <summary>
        /// The eye's position in millimetres and three unit vectors at right angles: the image's
        /// right, its down, and the viewing direction.
        /// </summary>
        private readonly (double X, double Y, double Z) _eye, _right, _down, _ahead;
        /// <summary>
        /// The focal length is in frame pixels. Radii are divided by half the diagonal before the
        /// lens formula, so lambda means the same at any frame size.
        /// </summary>
        private readonly double _focal, _lambda, _halfDiagonal;
        private readonly Size _frame;
        /// <summary>
        /// Not readonly like the rest, because the constructor first measures with it at the centre
        /// and then shifts it.
        /// </summary>
        private Point2d _principal;

        public View(Scene scene, Size page, Size frame)
        {
            _s = scene;
            _frame = frame;
            _ppm = Math.Max(page.Width, page.Height) / A4LongSideMm;
            PageWidthMm = page.Width / _ppm;
            PageHeightMm = page.Height / _ppm;
            // Spreads the field of view over the frame's longer side, whichever way the frame is
            // turned.
            _focal = Math.Max(frame.Width, frame.Height) / 2.0 / Math.Tan(scene.FieldOfView / 2);
            _halfDiagonal = Math.Sqrt(frame.Width * frame.Width + frame.Height * frame.Height) / 2;
            // Division model: undistorted = distorted / (1 + lambda r^2); barrel = the corner drawn that share inwards.
            _lambda = -scene.Barrel;
            _principal = new Point2d(frame.Width / 2.0, frame.Height / 2.0);
            // A starting guess in millimetres, corrected by the loop.
            var distance = 500.0;
            for (var i = 0; i < 6; i++)
            {
                (_eye, _right, _down, _ahead) = Camera(distance);
                var box = Bounds();
                var share = Math.Max(box.Width / frame.Width, box.Height / frame.Height);
                // Apparent size falls roughly with distance: filling 0.4 where 0.8 is wanted
                // halves the distance. Tilt, bend and lens make this inexact, hence the repeats.
                distance *= share / scene.Coverage;
            }
            (_eye, _right, _down, _ahead) = Camera(distance);
            // Measured with the optical centre still in the frame's middle. Place needs exactly
            // that, as it returns a shift from there.
            var bounds = Bounds();
            // The optical centre placed so the whole page stays in the frame, anywhere the slack allows.
            const double edge = 3;
            // Returns the shift that keeps the page 3 pixels inside the frame, or centres it if it
            // is too large. For a size of 1000, a page from 200 to 800 and an aim of 0.5, that is
            // 3 - 200 + 197 = 0.
            double Place(double low, double high, double size, double aim) =>
                size - 2 * edge < high - low ? (size - (low + high)) / 2 : edge - low + aim * (size - 2 * edge - (high - low));
            // Project bends the image about this centre and adds it last, so moving it shifts the
            // whole page without changing its shape. It has to happen before the scale is measured
            // below.
            _principal = new Point2d(_principal.X + Place(bounds.Left, bounds.Right, frame.Width, scene.AimX),
                _principal.Y + Place(bounds.Top, bounds.Bottom, frame.Height, scene.AimY));
            var centre = Project(PageWidthMm / 2, PageHeightMm / 2, 0);
            var step = Project(PageWidthMm / 2 + 1, PageHeightMm / 2, 0);
            // The length in the frame of one millimetre across the page's middle. Tilt makes the
            // true scale vary over the page; this one value serves shadow, hand and gloss.
            FramePixelsPerMm = Math.Max(1e-6, Math.Sqrt(Math.Pow(step.X - centre.X, 2) + Math.Pow(step.Y - centre.Y, 2)));
            PagePixelsPerFramePixel = _ppm / FramePixelsPerMm;
        }

        public double PageWidthMm { get; }
        public double PageHeightMm { get; }
        public double FramePixelsPerMm { get; }
        public double PagePixelsPerFramePixel { get; }
        public Point2d Principal => _principal;

        private ((double, double, double) Eye, (double, double, double) Right, (double, double, double) Down, (double, double, double) Ahead) Camera(double distance)
        {
            // The eye sits on a sphere around the page's centre, leaning from the vertical by the
            // tilt towards the azimuth, and looks at that centre.
            var (st, ct) = (Math.Sin(_s.Tilt), Math.Cos(_s.Tilt));
            var eye = (distance * st * Math.Cos(_s.TiltAzimuth), distance * st * Math.Sin(_s.TiltAzimuth), distance * ct);
            var ahead = Normal((-eye.Item1, -eye.Item2, -eye.Item3));
            // The camera's own up turned by the sheet's turn in the image.
            var up = (Math.Sin(_s.Turn), Math.Cos(_s.Turn), 0.0);
            var right = Normal(Cross(ahead, up));
            // Normal returns a zero vector when looking along the up direction leaves no sideways
            // one; any level axis will then do.
            if (Length(right) < 1e-9)
                right = (1, 0, 0);
            // The order of the operands sets the sign. Looking straight down without turn, right
            // is world +x and down is world -y, so the page appears upright and not mirrored.
            var down = Cross(ahead, right);
            return (eye, right, down, ahead);
        }

        // World point of a page point: the page centred on the desk's origin, its rows running towards the world's -y.
        private (double X, double Y, double Z) World(double x, double y, double z) => (x - PageWidthMm / 2, PageHeightMm / 2 - y, z);

        /// <summary>
        /// The paper's height over the desk in millimetres, the one surface that Bounds, the ray
        /// search and the shading share. It must give sensible values beyond the page too, as rays
        /// there are searched as well.
        /// </summary>
        public double Height(double x, double y)
        {
            var z = 0.0;
            if (_s.BendMm > 0)
            {
                // Bent over a book's spine along one edge: low at the spine, risen a short way off it, easing down.
                var t = _s.BendEdge switch
                {
                    0 => y / PageHeightMm, 1 => 1 - x / PageWidthMm, 2 => 1 - y / PageHeightMm, _ => x / PageWidthMm,
                };
                // Holds the bend's slope in check for points far off the page.
                t = Math.Clamp(t, -0.2, 1.2);
                // Zero at the spine, then a quick rise. With BendMm at 10, the height is about 5.8
                // at t = 0.15 and 5 at the far edge.
                z += _s.BendMm * (1 - Math.Exp(-Math.Max(0, t) / 0.15)) * (1 - 0.5 * t);
            }
            if (_s.LiftMm > 0)
            {
                var cx = _s.LiftCorner is 1 or 2 ? PageWidthMm : 0;
                var cy = _s.LiftCorner >= 2 ? PageHeightMm : 0;
                // 1 at the corner and 0 from LiftReachMm on. Squaring it makes the lift meet the
                // flat paper without a crease: halfway, a quarter of the lift is left.
                var reach = Math.Max(0, 1 - Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / _s.LiftReachMm);
                z += _s.LiftMm * reach * reach;
            }
            return z;
        }

        /// <summary>
        /// Takes page millimetres to frame pixels, pinhole first and lens second. Maps goes the
        /// other way, so a change to the lens here needs its inverse there.
        /// </summary>
        public Point2d Project(double x, double y, double z)
        {
            var p = World(x, y, z);
            var rel = (p.X - _eye.X, p.Y - _eye.Y, p.Z - _eye.Z);
            // Keeps the division defined for points level with or behind the camera.
            var depth = Math.Max(1e-6, Dot(rel, _ahead));
            var (u, v) = (_focal * Dot(rel, _right) / depth, _focal * Dot(rel, _down) / depth);
            var ru = Math.Sqrt(u * u + v * v) / _halfDiagonal;
            var scale = 1.0;
            // At the optical centre or without barrel the formula below would divide by zero; the
            // scale is 1 there.
            if (ru > 1e-9 && Math.Abs(_lambda) > 1e-12)
            {
                // Solves undistorted = distorted / (1 + lambda r²) for the distorted radius,
                // taking the root that tends to ru as lambda goes to 0. With lambda -0.05, a
                // radius of 1 becomes 0.954.
                var rd = (1 - Math.Sqrt(1 - 4 * _lambda * ru * ru)) / (2 * _lambda * ru);
                scale = rd / ru;
            }
            return new Point2d(_principal.X + u * scale, _principal.Y + v * scale);
        }

        /// <summary>
        /// Samples 41 points along each edge instead of just the corners, since bend, lift and
        /// barrel can bow an edge out beyond them.
        /// </summary>
        private Rect2d Bounds()
        {
            var points = new List<Point2d>();
            for (var i = 0; i <= 40; i++)
            {
                var (a, b) = (i / 40.0 * PageWidthMm, i / 40.0 * PageHeightMm);
                points.Add(Project(a, 0, Height(a, 0)));
                points.Add(Project(a, PageHeightMm, Height(a, PageHeightMm)));
                points.Add(Project(0, b, Height(0, b)));
                points.Add(Project(PageWidthMm, b, Height(PageWidthMm, b)));
            }
            var (x0, y0) = (points.Min(p => p.X), points.Min(p => p.Y));
            return new Rect2d(x0, y0, points.Max(p => p.X) - x0, points.Max(p => p.Y) - y0);
        }

        // For every frame pixel: where its ray meets the page (page pixels) and the desk (mm), the page's shading and the lens's vignetting.
        public void Maps(float[] pageU, float[] pageV, float[] deskX, float[] deskY, float[] shade, float[] vignette)
        {
            var (w, h) = (_frame.Width, _frame.Height);
            // The two extra points keep the step just under GridStep: 1920 pixels give 482 points,
            // 3.98 pixels apart.
            var (gw, gh) = (w / GridStep + 2, h / GridStep + 2);
            var grids = new float[6][];
            for (var k = 0; k < 6; k++)
                grids[k] = new float[gw * gh];
            var sun = _s.Sun;
            for (var j = 0; j < gh; j++)
                for (var i = 0; i < gw; i++)
                {
                    // Grid points where a linear resize to the frame puts its samples.
                    var fx = (i + 0.5) * w / gw - 0.5;
                    var fy = (j + 0.5) * h / gh - 0.5;
                    var (dx, dy) = (fx - _principal.X, fy - _principal.Y);
                    var rd = Math.Sqrt(dx * dx + dy * dy) / _halfDiagonal;
                    // The direct form of the division model, undoing what Project's root does.
                    var undistort = 1 / (1 + _lambda * rd * rd);
                    var (u, v) = (dx * undistort / _focal, dy * undistort / _focal);
                    var ray = Normal((_right.X * u + _down.X * v + _ahead.X, _right.Y * u + _down.Y * v + _ahead.Y, _right.Z * u + _down.Z * v + _ahead.Z));
                    var g = j * gw + i;
                    // Where the ray meets the desk plane. This is both the desk point and the
                    // first guess for the paper, which lies close above it.
                    var t = -_eye.Z / ray.Z;
                    grids[2][g] = (float)(_eye.X + t * ray.X);
                    grids[3][g] = (float)(_eye.Y + t * ray.Y);
                    // Newton along the ray for the height field: f(t) = ray height - page height there.
                    double F(double at)
                    {
                        var (x, y) = PagePoint(_eye.X + at * ray.X, _eye.Y + at * ray.Y);
                        return _eye.Z + at * ray.Z - Height(x, y);
                    }
                    // On flat paper the first guess is already right and the loop ends after one
                    // step.
                    for (var step = 0; step < 8; step++)
                    {
                        var f = F(t);
                        // A slope measured over 0.05 mm, as the height field has no derivative
                        // written out.
                        var slope = (F(t + 0.05) - f) / 0.05;
                        if (Math.Abs(slope) < 1e-9)
                            break;
                        var next = t - f / slope;
                        // Stops once a step is under a thousandth of a millimetre.
                        var done = Math.Abs(next - t) < 1e-3;
                        t = next;
                        if (done)
                            break;
                    }
                    var (px, py) = PagePoint(_eye.X + t * ray.X, _eye.Y + t * ray.Y);
                    // May be negative or beyond the page; Render needs that to find the page's
                    // edge.
                    grids[0][g] = (float)(px * _ppm);
                    grids[1][g] = (float)(py * _ppm);
                    // Lambert shading of the page's normal (page x, y down; z up), 1 on a flat page.
                    var hx = (Height(px + 0.5, py) - Height(px - 0.5, py)) / 1.0;
                    var hy = (Height(px, py + 0.5) - Height(px, py - 0.5)) / 1.0;
                    // The y slope keeps its sign while x is negated, because page y runs against
                    // world y.
                    var n = Normal((-hx, hy, 1));
                    // Dividing by the sun's height makes a level page exactly 1 whatever the
                    // lamp's elevation.
                    var lit = Math.Max(0, n.X * sun.X + n.Y * sun.Y + n.Z * sun.Z) / sun.Z;
                    // 0.35 is light from all around and 0.65 comes from the lamp, so flat paper
                    // stays at 1 and a slope facing away never drops below 0.5.
                    grids[4][g] = (float)Math.Clamp(0.35 + 0.65 * lit, 0.5, 1.15);
                    var r2 = rd * rd;
                    // Loses the full Vignetting at a radius of half the diagonal, but only 0.175
                    // of it halfway there. The radius is taken from the optical centre, so a
                    // shifted centre darkens the frame unevenly.
                    grids[5][g] = (float)(1 - _s.Vignetting * r2 * (0.6 + 0.4 * r2));
                }
            // The order must match the grid numbers filled above: page u and v, desk x and y,
            // shade, vignette.
            var outputs = new[] { pageU, pageV, deskX, deskY, shade, vignette };
            for (var k = 0; k < 6; k++)
            {
                using var small = new Mat(gh, gw, MatType.CV_32FC1);
                small.SetArray(grids[k]);
                using var full = new Mat();
                // The stretch assumes samples at pixel centres, which is why the grid points were
                // placed with the half-pixel offsets above.
                Cv2.Resize(small, full, new Size(w, h), 0, 0, InterpolationFlags.Linear);
                full.GetArray(out float[] values);
                values.CopyTo(outputs[k], 0);
            }
        }

        // Page millimetres of a world desk point (the inverse of World's placement).
        private (double X, double Y) PagePoint(double wx, double wy) => (wx + PageWidthMm / 2, PageHeightMm / 2 - wy);

        private static (double X, double Y, double Z) Cross((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
            (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

        private static double Dot((double X, double Y, double Z) a, (double X, double Y, double Z) b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        private static double Length((double X, double Y, double Z) a) => Math.Sqrt(Dot(a, a));

        /// <summary>
        /// Gives back zero for a vector too short to have a direction, instead of dividing by
        /// almost nothing; Camera tests for that.
        /// </summary>
        private static (double X, double Y, double Z) Normal((double X, double Y, double Z) a)
        {
            var l = Length(a);
            return l < 1e-12 ? (0, 0, 0) : (a.X / l, a.Y / l, a.Z / l);
        }
    }
}
