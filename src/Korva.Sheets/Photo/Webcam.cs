/*
 * Draws one synthetic webcam frame per Render call from a flat page image, and repeats it for the
 * same seed, settings, page and frame index. The constructor draws the scene once; a frame then
 * adds only its own shake, flicker phase and noise. Render fits a Lens, shades the page,
 * rasterises desk and then page into Maps, and has Composite turn those into a float BGR frame on
 * a 0-255 scale, which the later stages change in place. Paper positions are millimetres from the
 * page's centre with v downwards, while Lens.Project takes y upwards, so callers negate v.
 */
using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// A cheap webcam over a sheet on a desk, built as a mesh renderer: the paper is a height field (a curled edge, crease
/// ridges) cut into small triangles together with the desk plane, every vertex is projected forward through a wide
/// lens with barrel distortion and a rolling shutter, and the triangles are rasterised with a depth test into look-up
/// maps. Light is shaded from the paper's own normals; the sensor adds vignetting, flicker bands, exposure and white
/// balance drift, luma and chroma noise, 4:2:0 colour and a low-quality encoder. The page's long side is taken as
/// 297 mm; a finger or a pen only ever covers its outer 7 mm, where nothing is printed.
/// </summary>
public sealed class Webcam : IPageCamera
{
    /// <summary>
    /// The only link between page pixels and millimetres: a page 2000 px long gets 0.1485 mm per
    /// pixel. Curl, creases, desk pattern and occluders are sized in millimetres, so the input's
    /// resolution does not change the scene.
    /// </summary>
    private const double PageLongSideMm = 297;
    private const double MarginCoverMm = 7;
    /// <summary>
    /// Half the side of the desk square. Frame pixels that look past it are hit by no triangle and
    /// keep the map value -1, which Composite's border mode turns into the colour of the texture's
    /// first texel.
    /// </summary>
    private const double DeskHalfMm = 1000;
    private const double DeskPxPerMm = 0.5;
    /// <summary>
    /// Upper limit for a mesh cell's side. Creases are at least 8 mm wide on each side of their
    /// line and a curl at least 25 mm, so cells of this size can follow both; a coarser mesh would
    /// flatten them.
    /// </summary>
    private const double PageMeshMm = 5;

    private readonly WebcamSettings _settings;
    private readonly int _seed;
    /// <summary>
    /// Drawn once and not changed afterwards, so the frames of one instance share camera, desk,
    /// paper shape and webcam settings.
    /// </summary>
    private readonly Scene _scene;

    public Webcam(WebcamSettings? settings = null, int seed = 0)
    {
        _settings = settings ?? WebcamSettings.Hard;
        _seed = seed;
        // The second argument of SeedMix.Of keeps the random streams apart: 41 for the scene, 42
        // for shake, 43 and 44 for the desk, 45 for noise. A new random feature needs its own
        // number, or it will repeat the values of another stream.
        _scene = Scene.Draw(_settings, new Random(SeedMix.Of(seed, 41)));
    }

    public void Render(Mat page, Mat dest, int frameIndex)
    {
        var size = CameraFrame.Open(page, dest, _scene.FrameSize);
        // This generator is read in a fixed order: two draws for each of the two Gauss calls
        // below, then the band phase in Sensor. Inserting a draw between them changes the frames
        // of existing seeds.
        var shake = new Random(SeedMix.Of(_seed, 42, frameIndex));
        var mmPerPx = PageLongSideMm / Math.Max(page.Width, page.Height);
        var pageMm = new Size2d(page.Width * mmPerPx, page.Height * mmPerPx);
        // The lens is fitted again for each frame, but for pages of one size and frames of one
        // size only the two shake shifts differ. They are independent, in pixels, with ShakePixels
        // as standard deviation.
        var lens = Lens.Fit(_scene, pageMm, size, Gauss(shake) * _settings.ShakePixels, Gauss(shake) * _settings.ShakePixels);

        // The page is looked up at about twice the detail the frame shows of it.
        var srcScale = Math.Min(1, 2.2 * lens.PixelsPerMm / (1 / mmPerPx));
        using var source = new Mat();
        // With 0.1 mm per page pixel and 2 frame pixels per mm the scale is 2.2 * 2 * 0.1 = 0.44,
        // so a 2970 px side becomes 1306 px. Area averaging removes detail that the later bilinear
        // look-up would turn into aliasing, and the cap of 1 means the page is not enlarged.
        Cv2.Resize(page, source, new Size(Math.Max(2, (int)(page.Width * srcScale)), Math.Max(2, (int)(page.Height * srcScale))), 0, 0,
            InterpolationFlags.Area);
        using var shaded = ShadePaper(source, pageMm);
        // Built anew for each frame, yet identical, because its seeds do not include the frame
        // index.
        using var desk = DeskTexture();

        var maps = new Maps(size);
        // The desk first: the paper lies on it, so the paper's triangles only test depth among themselves.
        RasteriseDesk(maps, lens);
        // Must follow the desk: desk triangles write without a depth test and set Layer back to 0,
        // so the other order would erase the paper. The size passed is that of the shaded image,
        // since the page maps hold its pixel coordinates.
        RasterisePage(maps, lens, pageMm, shaded.Size());
        using var frame = Composite(maps, shaded, desk);
        Occluders(frame, lens, pageMm);
        Lamp(frame);
        Optics(frame);
        // Runs after Optics so that the noise stays sharp; blurring it would smear grain that
        // arises on the sensor behind the lens.
        Sensor(frame, shake);
        using var finished = new Mat();
        // Noise and bright paint can leave values below 0 or above 255; this conversion rounds and
        // saturates them to bytes.
        frame.ConvertTo(finished, MatType.CV_8UC3);
        CameraFrame.Compress(finished, _scene.Quality);
        CameraFrame.Deliver(finished, dest);
    }

    /// <summary>
    /// Box-Muller from two uniform draws. NextDouble can return 0 but not 1, so 1 minus it lies in
    /// (0, 1] and the logarithm stays finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    // The paper's height above the desk in millimetres at (u, v) from its centre (v down the page), and its slope.
    private (double H, double Du, double Dv) Height(double u, double v, Size2d pageMm)
    {
        // Curl and creases are summed, and their slopes with them, so Du and Dv remain the
        // derivatives of H where bends overlap.
        double h = 0, du = 0, dv = 0;
        if (_scene.CurlMm > 0)
        {
            // Distance into the page from the curled edge.
            var (d, dd) = _scene.CurlEdge switch
            {
                0 => (u + pageMm.Width / 2, (1.0, 0.0)),
                1 => (pageMm.Width / 2 - u, (-1.0, 0.0)),
                2 => (v + pageMm.Height / 2, (0.0, 1.0)),
                _ => (pageMm.Height / 2 - v, (0.0, -1.0)),
            };
            if (d < _scene.CurlWidthMm)
            {
                // t runs from 1 at the curled edge to 0 where the curl ends. Squaring it brings
                // height and slope to zero together there, so shading shows no kink. With a 10 mm
                // curl over 50 mm, a point 25 mm in has t = 0.5, height 2.5 mm and slope -0.2.
                var t = (_scene.CurlWidthMm - d) / _scene.CurlWidthMm;
                h += _scene.CurlMm * t * t;
                // The derivative by distance from the edge; dd then turns it into u or v, with a
                // negative sign for the right and bottom edges, where distance grows against the
                // axis.
                var slope = -2 * _scene.CurlMm * t / _scene.CurlWidthMm;
                du += slope * dd.Item1;
                dv += slope * dd.Item2;
            }
        }
        foreach (var c in _scene.Creases)
        {
            // Signed distance in millimetres from the crease line, which holds because (Nu, Nv) is
            // a unit normal.
            var s = c.Nu * u + c.Nv * v - c.Offset;
            if (Math.Abs(s) >= c.Width)
                continue;
            // A tent profile: full height on the line, falling evenly to zero at Width. Height 1
            // and Width 10 give 0.5 mm at s = 5 with slope -0.1. A negative Height makes a valley
            // of the same shape.
            h += c.Height * (1 - Math.Abs(s) / c.Width);
            // Math.Sign gives 0 exactly on the line, so the ridge's top counts as level instead of
            // taking either side's slope.
            var slope = -c.Height * Math.Sign(s) / c.Width;
            du += slope * c.Nu;
            dv += slope * c.Nv;
        }
        return (h, du, dv);
    }

    // Light on the paper from its normals (flat paper keeps its level), with a thin dark line along each crease.
    private Mat ShadePaper(Mat source, Size2d pageMm)
    {
        var w = source.Width;
        var h = source.Height;
        var gain = new float[w * h];
        var (lx, ly, lz) = _scene.Light;
        // Brightness of a level surface, whose normal is (0, 0, 1). Dividing by it makes flat
        // paper come out at exactly 1. The light stands at least 35 degrees high, so this is no
        // smaller than about 0.57.
        var flat = lz;
        // One scale serves both axes because the source keeps the page's proportions up to
        // rounding.
        var mmPerSrc = pageMm.Width / w;
        var lined = _scene.Creases.Count > 0;
        for (var y = 0; y < h; y++)
        {
            var v = (y + 0.5) * mmPerSrc - pageMm.Height / 2;
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5) * mmPerSrc - pageMm.Width / 2;
                var (_, du, dv) = Height(u, v, pageMm);
                // Normal of z = H(u, v) in world axes (x = u, y = -v).
                var nx = -du;
                // World y is -v, so the slope along y is -dv and the normal's y part, its
                // negative, is +dv. Dropping this flip would light slopes that face up the page
                // from the wrong side.
                var ny = dv;
                var norm = Math.Sqrt(nx * nx + ny * ny + 1);
                var lit = (nx * lx + ny * ly + lz) / norm / flat;
                // 35% of the light does not depend on direction, so paper turned away from the
                // lamp keeps a gain of 0.35. Level paper gets 0.35 + 0.65 = 1, and slopes facing
                // the lamp can exceed 1.
                var g = 0.35 + 0.65 * Math.Max(0, lit);
                if (lined)
                    foreach (var c in _scene.Creases)
                    {
                        var s = c.Nu * u + c.Nv * v - c.Offset;
                        // The line is far narrower than the ridge: its darkening falls to 37% of
                        // LineDepth at 0.4 mm from the crease, as 0.4 squared is 0.16.
                        g *= 1 - c.LineDepth * Math.Exp(-s * s / 0.16);
                    }
                gain[y * w + x] = (float)g;
            }
        }
        using var gainMat = new Mat(h, w, MatType.CV_32FC1);
        gainMat.SetArray(gain);
        using var gain3 = new Mat();
        Cv2.Merge([gainMat, gainMat, gainMat], gain3);
        var shaded = new Mat();
        // Only the depth changes here, not the channel count, so the source must have three
        // channels to match gain3. Floats keep gains above 1 from clipping before the sensor
        // stage. The caller disposes the result.
        source.ConvertTo(shaded, MatType.CV_32FC3);
        Cv2.Multiply(shaded, gain3, shaded);
        return shaded;
    }

    private void RasterisePage(Maps maps, Lens lens, Size2d pageMm, Size src)
    {
        // Cells plus one: a 297 mm side gives 60 cells of 4.95 mm and 61 vertices. The minimum of
        // 2 leaves at least one cell on a very narrow page.
        var nu = Math.Max(2, (int)Math.Ceiling(pageMm.Width / PageMeshMm) + 1);
        var nv = Math.Max(2, (int)Math.Ceiling(pageMm.Height / PageMeshMm) + 1);
        var verts = new Vertex[nu * nv];
        for (var j = 0; j < nv; j++)
            for (var i = 0; i < nu; i++)
            {
                var fu = (double)i / (nu - 1);
                var fv = (double)j / (nv - 1);
                var u = (fu - 0.5) * pageMm.Width;
                var v = (fv - 0.5) * pageMm.Height;
                var (x, y, depth) = lens.Project(u, -v, Height(u, v, pageMm).H);
                // Remap puts pixel centres at whole numbers, so the page's left edge is -0.5 and
                // its right edge Width - 0.5. Without the shift the print would sit half a source
                // pixel off.
                verts[j * nu + i] = new Vertex(x, y, depth, (float)(fu * src.Width - 0.5), (float)(fv * src.Height - 0.5));
            }
        Grid(maps, verts, nu, nv, page: true);
    }

    private void RasteriseDesk(Maps maps, Lens lens)
    {
        // A flat desk still needs many cells, 80 by 80 of 25 mm each, because the lens bends
        // straight lines and Triangle interpolates linearly inside each triangle.
        const int n = 81;
        var texture = 2 * DeskHalfMm * DeskPxPerMm;
        var verts = new Vertex[n * n];
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var wx = -DeskHalfMm + 2 * DeskHalfMm * i / (n - 1);
                // Row 0 of the grid lies at +1000 mm, so texture rows run downwards while world y
                // runs upwards.
                var wy = DeskHalfMm - 2 * DeskHalfMm * j / (n - 1);
                // The desk plane lies 0.2 mm below the paper's base plane. This does not decide
                // what hides what, because Triangle ignores depth for the desk.
                var (x, y, depth) = lens.Project(wx, wy, -0.2);
                verts[j * n + i] = new Vertex(x, y, depth, (float)(texture * i / (n - 1)), (float)(texture * j / (n - 1)));
            }
        Grid(maps, verts, n, n, page: false);
    }

    /// <summary>
    /// Splits each cell along its a-d diagonal, which both triangles share. Their winding does not
    /// matter, because Triangle divides by the signed area.
    /// </summary>
    private static void Grid(Maps maps, Vertex[] verts, int nu, int nv, bool page)
    {
        for (var j = 0; j + 1 < nv; j++)
            for (var i = 0; i + 1 < nu; i++)
            {
                var a = verts[j * nu + i];
                var b = verts[j * nu + i + 1];
                var c = verts[(j + 1) * nu + i];
                var d = verts[(j + 1) * nu + i + 1];
                maps.Triangle(a, b, d, page);
                maps.Triangle(a, d, c, page);
            }
    }

    private Mat Composite(Maps maps, Mat shadedPage, Mat desk)
    {
        var size = maps.Size;
        using var pageX = maps.Mat(maps.PageX);
        using var pageY = maps.Mat(maps.PageY);
        using var deskX = maps.Mat(maps.DeskX);
        using var deskY = maps.Mat(maps.DeskY);
        var frame = new Mat();
        // Samples the page for the whole frame; pixels off the page read a border colour that the
        // masked desk copy below overwrites. The paper's outline is therefore a hard step here,
        // and any softening comes from Optics.
        Cv2.Remap(shadedPage, frame, pageX, pageY, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var deskFrame = new Mat();
        using var desk32 = new Mat();
        desk.ConvertTo(desk32, MatType.CV_32FC3);
        Cv2.Remap(desk32, deskFrame, deskX, deskY, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var onPage = new Mat(size, MatType.CV_8UC1);
        // Layer holds just 0 and 255, so its bitwise complement is a valid mask for the desk.
        onPage.SetArray(maps.Layer);
        using var onDesk = new Mat();
        Cv2.BitwiseNot(onPage, onDesk);
        deskFrame.CopyTo(frame, onDesk);
        return frame;
    }

    // The desk under the sheet, 2 m square at half a pixel per millimetre, x to the right and y away from the camera's top.
    private Mat DeskTexture()
    {
        var r = new Random(SeedMix.Of(_seed, 43));
        var n = (int)(2 * DeskHalfMm * DeskPxPerMm);
        var level = _scene.DeskLevel * 255;
        var tint = _scene.DeskTint;
        var pixels = new byte[n * n * 3];
        // These layout values are drawn for each desk kind, used or not, and apply to the whole
        // texture; here cells of 10 to 25 mm, which is 5 to 12.5 texels.
        var cell = (10 + r.NextDouble() * 15) * DeskPxPerMm;
        var plank = (90 + r.NextDouble() * 120) * DeskPxPerMm;
        var grainFreq = 0.15 + 0.25 * r.NextDouble();
        var phase = r.NextDouble() * 10;
        // Contrast factor for the checks: squares darken to 45% on a light desk and brighten to
        // 190% on a dark one, so the pattern shows at either level.
        var second = _scene.DeskLevel > 0.5 ? 0.45 : 1.9;
        var speck = new Random(SeedMix.Of(_seed, 44));
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                double g = 1, tintShare = 1;
                switch (_scene.Desk)
                {
                    case DeskKind.Wood:
                        // Bends the coordinate by up to 6 texels along the plank, so grain and
                        // seams wander together instead of running as straight rulings.
                        var across = x + 6 * Math.Sin(y * 0.013 + phase);
                        g = 1 + 0.12 * Math.Sin(across * grainFreq + 3 * Math.Sin(y * 0.004)) + 0.05 * Math.Sin(across * 0.9);
                        if (across % plank < 1.2)
                            g *= 0.55;
                        break;
                    case DeskKind.Checks:
                        var cx = (int)Math.Floor(x / cell);
                        var cy = (int)Math.Floor(y / cell);
                        g = ((cx + cy) & 1) == 0 ? 1 : (cx & 1) == 0 && (cy & 1) == 0 ? second * second : second;
                        g = Math.Min(g, 255 / Math.Max(1, level));
                        tintShare = ((cx + cy) & 1) == 0 ? 1 : 0.4;
                        break;
                    case DeskKind.Speckle:
                        var s = speck.NextDouble();
                        // One draw per texel decides: the lowest 6% become dark specks, the
                        // highest 6% bright ones, each 2 mm across.
                        g = s < 0.06 ? 0.45 : s > 0.94 ? 1.6 : 1;
                        break;
                    case DeskKind.Mat:
                        var mmX = x / DeskPxPerMm;
                        var mmY = y / DeskPxPerMm;
                        // A texel is 2 mm, so the test is true for one texel in 25 along an axis,
                        // a line every 50 mm. Major is used before minor below because those lines
                        // also fall on the 10 mm grid.
                        var major = mmX % 50 < 2 || mmY % 50 < 2;
                        var minor = mmX % 10 < 1 || mmY % 10 < 1;
                        g = major ? 2.2 : minor ? 1.6 : 1;
                        tintShare = major || minor ? 0.2 : 1;
                        break;
                }
                // Adds up to 2% of brightness variation per texel in either direction, on plain
                // desks too.
                g *= 1 + 0.04 * (speck.NextDouble() - 0.5);
                var o = (y * n + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    // tintShare fades the tint towards neutral: a channel tint of 1.3 at share 0.2
                    // acts as 1.06, so marked lines look paler than the surface around them.
                    var channel = level * g * (1 + (tint[c] - 1) * tintShare);
                    pixels[o + c] = (byte)Math.Clamp(channel, 0, 255);
                }
            }
        // The bytes fill a single-channel image three times as wide, which Reshape then reads as
        // three-channel pixels. That view uses the same buffer, so the clone gives the caller an
        // image of its own to dispose.
        using var flat = new Mat(n, n * 3, MatType.CV_8UC1);
        flat.SetArray(pixels);
        using var desk = flat.Reshape(3, n);
        return desk.Clone();
    }

    // A finger holding the sheet at one edge and a pen lying along another, both within the outer margin.
    private void Occluders(Mat frame, Lens lens, Size2d pageMm)
    {
        if (_scene.Finger is { } finger)
        {
            var radius = finger.WidthMm / 2;
            // The finger runs from 80 mm outside the sheet to a tip centre at 7 mm minus the
            // radius. With a 20 mm finger that centre is 3 mm outside, and the round tip adds 10
            // mm to end 7 mm inside.
            var (a, b) = (Along(pageMm, finger.Edge, finger.Along, -80, 0), Along(pageMm, finger.Edge, finger.Along, MarginCoverMm - radius, 0));
            Paint(frame, lens, Capsule(a, b, radius), finger.Colour, height: 6, shadow: 0.35, rounded: true);
        }
        if (_scene.Pen is { } pen)
        {
            // Half the margin, used both as radius and as depth of the pen's axis, so the pen's
            // width fills the strip from 0 to 7 mm.
            var radius = MarginCoverMm / 2;
            var (a, b) = (Along(pageMm, pen.Edge, pen.Along, radius, -pen.LengthMm / 2), Along(pageMm, pen.Edge, pen.Along, radius, pen.LengthMm / 2));
            Paint(frame, lens, Capsule(a, b, radius), pen.Colour, height: 4, shadow: 0.25, rounded: false);
        }
    }

    // The point `depth` millimetres into the page from `edge` (0 left, 1 right, 2 top, 3 bottom) at `share` of the edge's
    // length, moved `slide` millimetres along the edge.
    private static (double U, double V) Along(Size2d pageMm, int edge, double share, double depth, double slide)
    {
        // Half sizes, as the origin is the page's centre. On a 210 x 297 page, edge 1 with share
        // 0.5, depth 7 and no slide gives (98, 0); a negative depth lies outside the sheet.
        var (w, h) = (pageMm.Width / 2, pageMm.Height / 2);
        return edge switch
        {
            0 => (-w + depth, -h + share * pageMm.Height + slide),
            1 => (w - depth, -h + share * pageMm.Height + slide),
            2 => (-w + share * pageMm.Width + slide, -h + depth),
            _ => (-w + share * pageMm.Width + slide, h - depth),
        };
    }

    // The outline of a capsule of `radius` round the segment a-b.
    private static List<(double U, double V)> Capsule((double U, double V) a, (double U, double V) b, double radius)
    {
        // The first arc goes round b from -90 to +90 degrees of this direction, the second round a
        // from +90 to +270. In that order the 26 points form one outline without crossings, and
        // the jumps between the arcs become the straight sides.
        var axis = Math.Atan2(b.V - a.V, b.U - a.U);
        var points = new List<(double, double)>();
        for (var k = 0; k <= 12; k++)
        {
            var t = axis - Math.PI / 2 + Math.PI * k / 12;
            points.Add((b.U + radius * Math.Cos(t), b.V + radius * Math.Sin(t)));
        }
        for (var k = 0; k <= 12; k++)
        {
            var t = axis + Math.PI / 2 + Math.PI * k / 12;
            points.Add((a.U + radius * Math.Cos(t), a.V + radius * Math.Sin(t)));
        }
        return points;
    }

    private static void Paint(Mat frame, Lens lens, List<(double U, double V)> outline, Scalar colour, double height, double shadow, bool rounded)
    {
        // FillPoly reads coordinates with 4 fractional bits, that is sixteenths of a pixel: x =
        // 10.3 becomes 165, or 10.3125. The polygon helper and both fill calls must use the same
        // shift.
        const int shift = 4;
        Point[] Polygon(double dx, double dy) => [.. outline.Select(p =>
        {
            var (x, y, _) = lens.Project(p.U + dx, -(p.V + dy), height);
            return new Point((int)Math.Round(x * (1 << shift)), (int)Math.Round(y * (1 << shift)));
        })];
        using var shade = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
        // The shadow is the same outline moved 2.5 mm right and 3.5 mm down the page, whatever
        // direction the scene's light has.
        Cv2.FillPoly(shade, [Polygon(2.5, 3.5)], Scalar.All(1), LineTypes.AntiAlias, shift);
        var soft = Math.Max(3, lens.PixelsPerMm * 3) * 2 + 1;
        // GaussianBlur needs odd kernel sides, which the bitwise or ensures; at 2 px per mm the
        // side is 13. A sigma of 0 has it derived from that size.
        Cv2.GaussianBlur(shade, shade, new Size((int)soft | 1, (int)soft | 1), 0);
        using var body = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
        Cv2.FillPoly(body, [Polygon(0, 0)], Scalar.All(1), LineTypes.AntiAlias, shift);

        // frame = frame * (1 - shadow * shade) * (1 - body) + colour * relief * body
        using var keep = new Mat();
        Cv2.Multiply(shade, Scalar.All(-shadow), keep);
        Cv2.Add(keep, Scalar.All(1), keep);
        using var notBody = new Mat();
        Cv2.Subtract(Scalar.All(1), body, notBody);
        // After this the factor is zero inside the body, so the paint added at the end replaces
        // the frame there instead of brightening it.
        Cv2.Multiply(keep, notBody, keep);
        using var relief = new Mat();
        // A wider blur for the finger spreads its shading across the body; the pen's narrower one
        // keeps the change close to its sides.
        var round = Math.Max(3, lens.PixelsPerMm * (rounded ? 4 : 1.5)) * 2 + 1;
        Cv2.GaussianBlur(body, relief, new Size((int)round | 1, (int)round | 1), 0);
        Cv2.Multiply(relief, Scalar.All(0.55), relief);
        // Makes the body look round: where the blurred mask is 1 the colour is scaled by 0.6 +
        // 0.55 = 1.15, and near the outline, where it is about 0.5, by about 0.88. The next step
        // cuts off what the blur spread outside.
        Cv2.Add(relief, Scalar.All(0.6), relief);
        Cv2.Multiply(relief, body, relief);
        using var keep3 = new Mat();
        Cv2.Merge([keep, keep, keep], keep3);
        Cv2.Multiply(frame, keep3, frame);
        var channels = new Mat[3];
        for (var c = 0; c < 3; c++)
        {
            channels[c] = new Mat();
            Cv2.Multiply(relief, Scalar.All(colour[c]), channels[c]);
        }
        using var paint = new Mat();
        Cv2.Merge(channels, paint);
        foreach (var c in channels)
            c.Dispose();
        Cv2.Add(frame, paint, frame);
    }

    // A desk lamp's fall-off across the scene.
    private void Lamp(Mat frame)
    {
        if (_scene.LampFalloff <= 0)
            return;
        var (w, h) = (frame.Width, frame.Height);
        var gain = new float[w * h];
        var (ca, sa) = (Math.Cos(_scene.LampAngle), Math.Sin(_scene.LampAngle));
        var diag = Math.Sqrt(w * w + h * h) / 2;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Position along the lamp's direction from the frame's centre, in half diagonals,
                // so it stays between -1 and 1.
                var t = ((x - w / 2.0) * ca + (y - h / 2.0) * sa) / diag;
                // Runs from 1 on the lamp's side to 1 - LampFalloff on the far side: a fall-off of
                // 0.4 leaves 0.8 at the centre.
                gain[y * w + x] = (float)(1 - _scene.LampFalloff * (0.5 + 0.5 * t));
            }
        MultiplyEach(frame, gain);
    }

    /// <summary>
    /// Applies one gain per pixel to the three channels alike. The array must be row by row and
    /// hold Rows * Cols values.
    /// </summary>
    private static void MultiplyEach(Mat frame, float[] gain)
    {
        using var g = new Mat(frame.Rows, frame.Cols, MatType.CV_32FC1);
        g.SetArray(gain);
        using var g3 = new Mat();
        Cv2.Merge([g, g, g], g3);
        Cv2.Multiply(frame, g3, frame);
    }

    // The fixed-focus lens's defocus disc swept along the motion during the exposure: one kernel.
    private void Optics(Mat frame)
    {
        var radius = _scene.Defocus;
        var length = _scene.MotionPixels;
        // Room for the disc, half the motion path and its soft rim on each side, so the kernel is
        // not cut off at its border.
        var half = (int)Math.Ceiling(radius + length / 2 + 1);
        var size = 2 * half + 1;
        var kernel = new float[size * size];
        // About three disc positions per pixel of motion, close enough to blend into a streak
        // instead of separate copies.
        var steps = Math.Max(1, (int)Math.Ceiling(length * 3));
        var (dx, dy) = (Math.Cos(_scene.MotionAngle), Math.Sin(_scene.MotionAngle));
        for (var s = 0; s < steps; s++)
        {
            // Spreads the positions evenly from -length/2 to +length/2. A single step is handled
            // apart because the formula would divide 0 by 0.
            var t = steps == 1 ? 0 : (s / (steps - 1.0) - 0.5) * length;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = Math.Sqrt(Math.Pow(x - half - t * dx, 2) + Math.Pow(y - half - t * dy, 2));
                    // Soft coverage of the disc's rim: for radius 2 a cell at distance 1 counts 1,
                    // at 2 counts 0.5 and at 2.5 counts 0.
                    kernel[y * size + x] += (float)Math.Clamp(radius + 0.5 - d, 0, 1);
                }
        }
        // Dividing by the sum keeps the picture's brightness. With zero defocus and motion only
        // the centre cell has weight, so the kernel leaves the frame as it was.
        var sum = kernel.Sum();
        for (var i = 0; i < kernel.Length; i++)
            kernel[i] /= sum;
        using var k = new Mat(size, size, MatType.CV_32FC1);
        k.SetArray(kernel);
        Cv2.Filter2D(frame, frame, MatType.CV_32F, k, borderType: BorderTypes.Reflect);
    }

    // Vignetting, flicker bands, exposure and white balance, noise, 4:2:0 colour; the frame ends in 0..255.
    private void Sensor(Mat frame, Random shake)
    {
        var (w, h) = (frame.Width, frame.Height);
        var gain = new float[w * h];
        // A new phase for each frame moves the bands from frame to frame, while their strength and
        // period belong to the scene.
        var bandPhase = shake.NextDouble() * 2 * Math.PI;
        var period = _scene.BandPeriod * h;
        var corner = Math.Sqrt(w * w + h * h) / 2;
        for (var y = 0; y < h; y++)
        {
            var band = 1 + _scene.Banding * Math.Sin(2 * Math.PI * y / period + bandPhase);
            for (var x = 0; x < w; x++)
            {
                var r2 = ((x - w / 2.0) * (x - w / 2.0) + (y - h / 2.0) * (y - h / 2.0)) / (corner * corner);
                // r2 is 0 at the centre and 1 in the corners, and r2 * (2 - r2) keeps both ends
                // while levelling out towards the corner. A vignetting of 0.3 at r2 = 0.5 takes
                // 0.225 of the light.
                gain[y * w + x] = (float)(band * _scene.Exposure * (1 - _scene.Vignetting * r2 * (2 - r2)));
            }
        }
        MultiplyEach(frame, gain);
        Cv2.Multiply(frame, new Scalar(_scene.WhiteBalance[0], _scene.WhiteBalance[1], _scene.WhiteBalance[2]), frame);
        // Shoulder and the float YCrCb conversion both work on a 0-1 scale, so this has to come
        // before them. The last line of the method undoes it.
        Cv2.Multiply(frame, Scalar.All(1 / 255.0), frame);
        Shoulder(frame);

        using var ycc = new Mat();
        Cv2.CvtColor(frame, ycc, ColorConversionCodes.BGR2YCrCb);
        var planes = Cv2.Split(ycc);
        try
        {
            // The seed comes from the band phase, which differs by frame, so the grain changes
            // too. The phase is below 2 pi, so the product stays under 6.3 million and fits an
            // int.
            var noise = new Random(SeedMix.Of(_seed, 45, (int)(bandPhase * 1e6)));
            var luma = new float[w * h];
            // LumaNoise is given in grey levels, hence the division by 255 to match the frame's
            // present scale.
            for (var i = 0; i < luma.Length; i++)
                luma[i] = (float)(Gauss(noise) * _scene.LumaNoise / 255);
            using (var l = new Mat(h, w, MatType.CV_32FC1))
            {
                l.SetArray(luma);
                Cv2.Add(planes[0], l, planes[0]);
            }
            // Rounded up, so an odd side keeps its last column or row: 641 becomes 321.
            var half = new Size((w + 1) / 2, (h + 1) / 2);
            for (var c = 1; c <= 2; c++)
            {
                var chroma = new float[half.Width * half.Height];
                for (var i = 0; i < chroma.Length; i++)
                    chroma[i] = (float)(Gauss(noise) * _scene.ChromaNoise / 255);
                using var small = new Mat();
                // Noise is added while the colour plane is small, and enlarging then spreads it
                // into soft blotches about two pixels wide, unlike the per-pixel grain in the luma
                // plane.
                Cv2.Resize(planes[c], small, half, 0, 0, InterpolationFlags.Area);
                using (var n = new Mat(half.Height, half.Width, MatType.CV_32FC1))
                {
                    n.SetArray(chroma);
                    Cv2.Add(small, n, small);
                }
                Cv2.Resize(small, planes[c], new Size(w, h), 0, 0, InterpolationFlags.Linear);
            }
            Cv2.Merge(planes, ycc);
        }
        finally
        {
            // Split hands out native images that no using statement covers, so they are released
            // here even when a step above throws.
            foreach (var p in planes)
                p.Dispose();
        }
        Cv2.CvtColor(ycc, frame, ColorConversionCodes.YCrCb2BGR);
        Cv2.Multiply(frame, Scalar.All(255), frame);
    }

    // The sensor's highlight roll-off: levels above the knee are compressed towards white instead of clipped, so a light
    // mark on bright paper stays a little darker than the paper (x / 255 in, the same out).
    private static void Shoulder(Mat frame)
    {
        const double knee = 0.95;
        using var over = new Mat();
        // The excess must be taken before the frame is capped at the knee below, since that step
        // overwrites the values it is read from.
        Cv2.Subtract(frame, Scalar.All(knee), over);
        Cv2.Max(over, 0.0, over);
        Cv2.Multiply(over, Scalar.All(1 / (1 - knee)), over);
        using var rolled = new Mat();
        Cv2.Add(over, Scalar.All(1), rolled);
        // Maps the scaled excess o to o / (1 + o), which nears 1 without reaching it. An input of
        // 1.0 has o = 1 and comes out at 0.95 + 0.05 * 0.5 = 0.975; 1.1 has o = 3 and gives
        // 0.9875.
        Cv2.Divide(over, rolled, rolled);
        Cv2.Min(frame, knee, frame);
        Cv2.ScaleAdd(rolled, 1 - knee, frame, frame);
    }

    /// <summary>
    /// Nothing to release: the instance keeps settings, seed and scene, and Render disposes the
    /// images it creates.
    /// </summary>
    public void Dispose()
    {
    }

    /// <summary>
    /// Plain has to stay first: Scene.Draw picks a pattern by casting 1 to 4, so a new kind also
    /// needs a wider draw there and a case in DeskTexture.
    /// </summary>
    private enum DeskKind { Plain, Wood, Checks, Speckle, Mat }

    /// <summary>
    /// A line across the sheet: unit normal (Nu, Nv) and Offset from the page's centre. Width is
    /// the reach on each side, and the sign of Height separates ridge from valley; lengths are in
    /// millimetres.
    /// </summary>
    private sealed record Crease(double Nu, double Nv, double Offset, double Width, double Height, double LineDepth);

    private sealed record Finger(int Edge, double Along, double WidthMm, Scalar Colour);

    private sealed record Pen(int Edge, double Along, double LengthMm, Scalar Colour);

    /// <summary>
    /// X and Y are frame pixels, Depth is in millimetres along the view axis, and U and V are
    /// pixels of the page or desk image, not shares of it.
    /// </summary>
    private readonly record struct Vertex(double X, double Y, double Depth, float U, float V);

    // Everything fixed for a scene: where the camera is, what the paper and desk are like, how the webcam is set.
    private sealed class Scene
    {
        public Size FrameSize { get; private init; }
        /// <summary>
        /// Share of the frame that the page's outline spans along whichever frame side it fills
        /// more; Lens.Fit solves the camera distance for it.
        /// </summary>
        public double Coverage { get; private init; }
        public double Turn { get; private init; }
        public double Tilt { get; private init; }
        public double TiltAzimuth { get; private init; }
        public double Barrel { get; private init; }
        public double Skew { get; private init; }
        /// <summary>
        /// Share of the free room beside the page by which the view is moved off centre, negative
        /// to the left; AimY does the same vertically.
        /// </summary>
        public double AimX { get; private init; }
        public double AimY { get; private init; }
        public double FieldOfView { get; private init; }
        public int CurlEdge { get; private init; }
        public double CurlMm { get; private init; }
        public double CurlWidthMm { get; private init; }
        public IReadOnlyList<Crease> Creases { get; private init; } = [];
        /// <summary>
        /// Unit vector from the page towards the lamp in world axes.
        /// </summary>
        public (double X, double Y, double Z) Light { get; private init; }
        public double LampFalloff { get; private init; }
        public double LampAngle { get; private init; }
        public DeskKind Desk { get; private init; }
        public double DeskLevel { get; private init; }
        public double[] DeskTint { get; private init; } = [1, 1, 1];
        public Finger? Finger { get; private init; }
        public Pen? Pen { get; private init; }
        public double Exposure { get; private init; }
        public double[] WhiteBalance { get; private init; } = [1, 1, 1];
        public double Vignetting { get; private init; }
        public double Banding { get; private init; }
        public double BandPeriod { get; private init; }
        public double MotionPixels { get; private init; }
        public double MotionAngle { get; private init; }
        public double Defocus { get; private init; }
        public double LumaNoise { get; private init; }
        public double ChromaNoise { get; private init; }
        public int Quality { get; private init; }

        /// <summary>
        /// Scenes depend on the order of the draws: a new, removed or moved one gives existing
        /// seeds another scene. That includes the initialiser at the end, whose properties are
        /// evaluated as written.
        /// </summary>
        public static Scene Draw(WebcamSettings s, Random r)
        {
            double Between(double a, double b) => a + (b - a) * r.NextDouble();
            var creases = new List<Crease>();
            var curl = r.NextDouble() < s.CurlChance;
            var creased = r.NextDouble() < s.CreaseChance;
            if (creased)
                for (var i = 0; i < 1 + r.Next(Math.Max(1, s.MaxCreases)); i++)
                {
                    var angle = r.NextDouble() * Math.PI;
                    // The random factor is -1 or 1, for valley or ridge. The inner maximum keeps
                    // the range from turning round when the setting is below 0.3 mm.
                    var height = Between(0.3, Math.Max(0.3, s.MaxCreaseMm)) * (r.Next(2) * 2 - 1);
                    creases.Add(new Crease(Math.Cos(angle), Math.Sin(angle), Between(-90, 90), Between(8, 25), height, Between(0.02, 0.08)));
                }
            var lightElevation = Between(35, 70) * Math.PI / 180;
            var lightAzimuth = r.NextDouble() * 2 * Math.PI;
            var patterned = r.NextDouble() < s.PatternedDeskChance;
            var tint = new[] { Between(0.75, 1.15), Between(0.85, 1.1), Between(0.8, 1.3) };
            // One factor scales the three finger channels, so skin gets lighter or darker while
            // its hue stays.
            var skin = Between(0.75, 1.25);
            var fingerEdge = r.Next(4);
            var penEdge = r.Next(4);
            var finger = r.NextDouble() < s.FingerChance
                ? new Finger(fingerEdge, Between(0.15, 0.85), Between(18, 24), new Scalar(120 * skin, 150 * skin, 205 * skin))
                : null;
            // When a finger is present on the same edge, the pen moves to the next one, with 3
            // wrapping to 0, so the two do not share an edge.
            var pen = r.NextDouble() < s.PenChance
                ? new Pen(penEdge == fingerEdge && finger is not null ? (penEdge + 1) % 4 : penEdge, Between(0.2, 0.8), Between(110, 150),
                    r.Next(2) == 0 ? new Scalar(140, 50, 20) : new Scalar(30, 30, 35))
                : null;
            var drift = s.MaxWhiteBalanceDrift;
            return new Scene
            {
                FrameSize = s.FrameSizes[r.Next(s.FrameSizes.Count)],
                Coverage = Between(s.MinCoverage, s.MaxCoverage),
                Turn = Between(-s.MaxTurnDegrees, s.MaxTurnDegrees) * Math.PI / 180,
                Tilt = Between(0, s.MaxTiltDegrees) * Math.PI / 180,
                TiltAzimuth = r.NextDouble() * 2 * Math.PI,
                Barrel = Between(0, s.MaxBarrel),
                Skew = Between(-s.MaxSkewPixels, s.MaxSkewPixels),
                AimX = Between(-0.9, 0.9),
                AimY = Between(-0.9, 0.9),
                FieldOfView = s.FieldOfViewDegrees * Math.PI / 180,
                CurlEdge = r.Next(4),
                CurlMm = curl ? Between(1, Math.Max(1, s.MaxCurlMm)) : 0,
                CurlWidthMm = Between(25, 60),
                Creases = creases,
                Light = (Math.Cos(lightElevation) * Math.Cos(lightAzimuth), Math.Cos(lightElevation) * Math.Sin(lightAzimuth), Math.Sin(lightElevation)),
                LampFalloff = Between(0, s.MaxLampFalloff),
                LampAngle = r.NextDouble() * 2 * Math.PI,
                Desk = patterned ? (DeskKind)(1 + r.Next(4)) : DeskKind.Plain,
                DeskLevel = Between(s.MinDeskLevel, s.MaxDeskLevel),
                DeskTint = tint,
                Finger = finger,
                Pen = pen,
                Exposure = Between(s.MinExposure, s.MaxExposure),
                WhiteBalance = Balance(1 + Between(-drift, drift), 1 + Between(-drift, drift)),
                Vignetting = Between(s.MinVignetting, s.MaxVignetting),
                Banding = Between(0, s.MaxBanding),
                BandPeriod = Between(0.04, 0.2),
                MotionPixels = Between(0, s.MaxMotionPixels),
                MotionAngle = r.NextDouble() * Math.PI,
                Defocus = Between(s.MinDefocus, s.MaxDefocus),
                LumaNoise = Between(0.5, 1) * s.LumaNoise,
                ChromaNoise = Between(0.5, 1) * s.ChromaNoise,
                Quality = s.MinQuality + r.Next(Math.Max(1, s.MaxQuality - s.MinQuality + 1)),
            };
        }
    }

    // Blue and red gains against green, scaled so no channel is raised: the drift tints, it never pushes paper past white.
    private static double[] Balance(double blue, double red)
    {
        // Green's gain of 1 takes part in the maximum. Blue 1.1 and red 0.95 give 1, 0.909 and
        // 0.864, in the BGR order Sensor expects.
        var top = Math.Max(1, Math.Max(blue, red));
        return [blue / top, 1 / top, red / top];
    }

    // The camera placed over the page: its axes, distance and lens, fitted so the page spans the scene's coverage.
    private sealed class Lens
    {
        private (double X, double Y, double Z) _centre;
        private (double X, double Y, double Z) _right, _down, _forward;
        /// <summary>
        /// _cx and _cy are where the view axis meets the frame. They start in the middle, and Fit
        /// moves them to place the page.
        /// </summary>
        private double _focal, _barrel, _skew, _cx, _cy, _height;

        public double PixelsPerMm { get; private set; }

        public static Lens Fit(Scene scene, Size2d pageMm, Size frame, double shakeX, double shakeY)
        {
            // The focal length is in pixels: a 640 px wide frame with a 60 degree view gives 320 /
            // tan 30 = 554.
            var lens = new Lens
            {
                _focal = frame.Width / 2.0 / Math.Tan(scene.FieldOfView / 2),
                _barrel = scene.Barrel,
                _skew = scene.Skew,
                _cx = (frame.Width - 1) / 2.0,
                _cy = (frame.Height - 1) / 2.0,
                _height = frame.Height,
            };
            // Looking straight down, then tipped about a level axis and turned about its own axis.
            (double, double, double) right = (1, 0, 0), down = (0, -1, 0), forward = (0, 0, -1);
            var axis = (Math.Cos(scene.TiltAzimuth), Math.Sin(scene.TiltAzimuth), 0.0);
            right = Rotate(right, axis, scene.Tilt);
            down = Rotate(down, axis, scene.Tilt);
            forward = Rotate(forward, axis, scene.Tilt);
            // The turn comes after the tilt and goes round the tilted view axis, so it spins the
            // picture without changing where the camera looks.
            right = Rotate(right, forward, scene.Turn);
            down = Rotate(down, forward, scene.Turn);
            (lens._right, lens._down, lens._forward) = (right, down, forward);

            var corners = new (double U, double V)[]
            {
                (-pageMm.Width / 2, -pageMm.Height / 2), (pageMm.Width / 2, -pageMm.Height / 2),
                (pageMm.Width / 2, pageMm.Height / 2), (-pageMm.Width / 2, pageMm.Height / 2),
            };
            // First guess from the untilted case, where the longer side spans Coverage of the
            // frame's height; the loop below corrects it.
            var distance = Math.Max(pageMm.Width, pageMm.Height) * lens._focal / (scene.Coverage * frame.Height);
            (double MinX, double MinY, double MaxX, double MaxY) box = default;
            // Page size in the frame is roughly inverse to distance, so scaling by the ratio
            // settles quickly: an extent of 0.8 for a wanted 0.64 moves the camera 1.25 times as
            // far away.
            for (var i = 0; i < 6; i++)
            {
                lens._centre = (-forward.Item1 * distance, -forward.Item2 * distance, -forward.Item3 * distance);
                box = Box(lens, corners);
                var extent = Math.Max((box.MaxX - box.MinX) / frame.Width, (box.MaxY - box.MinY) / frame.Height);
                distance *= extent / scene.Coverage;
            }
            // The loop changes the distance after measuring, so centre and box have to be brought
            // up to date before they are used for aiming.
            lens._centre = (-forward.Item1 * distance, -forward.Item2 * distance, -forward.Item3 * distance);
            box = Box(lens, corners);
            // Off centre by the scene's aim within the room the frame leaves, then shaken.
            lens._cx += (frame.Width - 1) / 2.0 - (box.MinX + box.MaxX) / 2 + scene.AimX * Math.Max(0, frame.Width - (box.MaxX - box.MinX) - 4) / 2 + shakeX;
            // Centres the page's box, then shifts it within the room left after a 4 px reserve. A
            // 400 px box in 480 px leaves 38 px each way, so AimY of 0.5 moves it 19 px; with no
            // room the aim has no effect.
            lens._cy += (frame.Height - 1) / 2.0 - (box.MinY + box.MaxY) / 2 + scene.AimY * Math.Max(0, frame.Height - (box.MaxY - box.MinY) - 4) / 2 + shakeY;
            // Scale at the page's centre, where the view axis meets the paper at this distance;
            // with tilt, nearer parts appear larger.
            lens.PixelsPerMm = lens._focal / distance;
            return lens;
        }

        /// <summary>
        /// Measures the four corners of a flat sheet, so curl and creases do not affect the fit.
        /// </summary>
        private static (double, double, double, double) Box(Lens lens, (double U, double V)[] corners)
        {
            var points = corners.Select(c => lens.Project(c.U, -c.V, 0)).ToList();
            return (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        }

        /// <summary>Frame pixel and depth of the world point (x right, y up the page, z up from the desk, millimetres).</summary>
        public (double X, double Y, double Depth) Project(double x, double y, double z)
        {
            var (px, py, pz) = (x - _centre.X, y - _centre.Y, z - _centre.Z);
            // Distance along the view axis, not along the ray. It divides the coordinates below,
            // so a point must lie in front of the camera.
            var depth = px * _forward.X + py * _forward.Y + pz * _forward.Z;
            var nx = (px * _right.X + py * _right.Y + pz * _right.Z) / depth;
            var ny = (px * _down.X + py * _down.Y + pz * _down.Z) / depth;
            // Squared distance from the view axis in units where a centred frame's corner is about
            // 1, so a barrel value of 0.1 draws such a corner in by about 10%.
            var r2 = (nx * nx + ny * ny) * _focal * _focal / (_cx * _cx + _cy * _cy);
            var k = 1 - _barrel * r2;
            // The row is worked out first because the shutter's sideways shift depends on it: a
            // skew of 10 px moves the top row by -5 and the bottom by +5.
            var fy = _focal * ny * k + _cy;
            // The rolling shutter reads rows one after another while the scene slides sideways.
            var fx = _focal * nx * k + _cx + _skew * (fy / _height - 0.5);
            return (fx, fy, depth);
        }

        /// <summary>
        /// Both axes used, the level tilt axis and the forward vector, have unit length, and
        /// rotation preserves length, so the camera axes stay perpendicular unit vectors.
        /// </summary>
        private static (double X, double Y, double Z) Rotate((double X, double Y, double Z) v, (double X, double Y, double Z) k, double angle)
        {
            // Rodrigues: v cos + (k x v) sin + k (k . v)(1 - cos), k a unit axis.
            var (c, s) = (Math.Cos(angle), Math.Sin(angle));
            var cross = (k.Y * v.Z - k.Z * v.Y, k.Z * v.X - k.X * v.Z, k.X * v.Y - k.Y * v.X);
            var dot = k.X * v.X + k.Y * v.Y + k.Z * v.Z;
            return (v.X * c + cross.Item1 * s + k.X * dot * (1 - c), v.Y * c + cross.Item2 * s + k.Y * dot * (1 - c),
                v.Z * c + cross.Item3 * s + k.Z * dot * (1 - c));
        }
    }

    // Look-up maps filled triangle by triangle with a depth test: per frame pixel, where on the page or desk it looks.
    private sealed class Maps
    {
        public Maps(Size size)
        {
            Size = size;
            var n = size.Width * size.Height;
            // The arrays run row by row, y * Width + x. -1 marks a pixel no triangle reached,
            // outside the image that the map points into.
            PageX = Filled(n, -1);
            PageY = Filled(n, -1);
            DeskX = Filled(n, -1);
            DeskY = Filled(n, -1);
            Depth = new double[n];
            // The largest value lets the first paper triangle at a pixel pass the depth test.
            Array.Fill(Depth, double.MaxValue);
            Layer = new byte[n];
        }

        public Size Size { get; }
        public float[] PageX { get; }
        public float[] PageY { get; }
        public float[] DeskX { get; }
        public float[] DeskY { get; }
        /// <summary>Depth of the nearest paper triangle so far.</summary>
        public double[] Depth { get; }

        /// <summary>255 where the page is the nearest surface.</summary>
        public byte[] Layer { get; }

        private static float[] Filled(int n, float value)
        {
            var a = new float[n];
            Array.Fill(a, value);
            return a;
        }

        /// <summary>
        /// Wraps one map as a float image of the frame's size for Remap; the caller disposes it.
        /// </summary>
        public Mat Mat(float[] values)
        {
            var m = new Mat(Size.Height, Size.Width, MatType.CV_32FC1);
            m.SetArray(values);
            return m;
        }

        public void Triangle(Vertex a, Vertex b, Vertex c, bool page)
        {
            // Twice the signed area. Triangles seen edge-on have almost none and are skipped,
            // which also avoids dividing by zero below.
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (Math.Abs(area) < 1e-9)
                return;
            // The bounding box is clipped to the frame, so a triangle wholly outside it gives an
            // empty range and writes nothing.
            var x0 = Math.Max(0, (int)Math.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
            var x1 = Math.Min(Size.Width - 1, (int)Math.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
            var y0 = Math.Max(0, (int)Math.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
            var y1 = Math.Min(Size.Height - 1, (int)Math.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
            // A slight tolerance keeps rounding from dropping a pixel on an edge shared by two
            // triangles, which would leave a hole. Such a pixel may be visited twice, with nearly
            // equal results.
            const double edge = -1e-7;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    // Weight of corner a: the area opposite it over the whole area. Both carry the
                    // same sign inside the triangle, so the weights are positive there for either
                    // winding.
                    var wa = ((b.X - x) * (c.Y - y) - (b.Y - y) * (c.X - x)) / area;
                    var wb = ((c.X - x) * (a.Y - y) - (c.Y - y) * (a.X - x)) / area;
                    var wc = 1 - wa - wb;
                    if (wa < edge || wb < edge || wc < edge)
                        continue;
                    var i = y * Size.Width + x;
                    var depth = wa * a.Depth + wb * b.Depth + wc * c.Depth;
                    // Only a strictly nearer paper point replaces an earlier one, which lets a
                    // raised edge hide the paper behind it whatever the drawing order.
                    if (page && depth >= Depth[i])
                        continue;
                    if (page)
                        Depth[i] = depth;
                    // Interpolated linearly in the frame, without perspective correction; the
                    // small mesh cells keep the error low, so coarser meshes would show bent
                    // print.
                    var u = (float)(wa * a.U + wb * b.U + wc * c.U);
                    var v = (float)(wa * a.V + wb * b.V + wc * c.V);
                    if (page)
                    {
                        PageX[i] = u;
                        PageY[i] = v;
                        Layer[i] = 255;
                    }
                    else
                    {
                        DeskX[i] = u;
                        DeskY[i] = v;
                        Layer[i] = 0;
                    }
                }
        }
    }
}
