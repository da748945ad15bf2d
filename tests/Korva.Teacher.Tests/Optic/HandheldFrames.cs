/*
 * Builds a synthetic camera frame in two stages: Fill draws marks and smudges straight onto the
 * rendered page and records the expected number and answers, then Film lays that page on a desk
 * and puts it through pose, light, gamma, blur and grain. Both stages draw from one Random in a
 * fixed order, so an added, removed or moved draw changes everything after it for the same seed.
 * The caller owns the returned frame and disposes it.
 */
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// Camera frames of filled FMT sheets made by a model of its own, unlike the sheet kit's photographer, so the
/// reader is not measured only against the habits it was tuned on: marks hatched in pencil strokes at a
/// student's own pressure, rubbed-out marks as smudges, the page on a cloth or a tiled desk of any tone, turned
/// any way and tilted by a homography, a lamp's round pool of light, motion blur or a phone's sharpening, gamma
/// and grainy noise. Returns the frame (RGBA, top row first) and what a right read gives.
/// </summary>
internal static class HandheldFrames
{
    public static (Mat Frame, string Number, string Answers) Take(FmtSheetLayout layout, string code, int seed)
    {
        // Settles marks, pose and lamp; the weave and the grain come from Cv2.Randn, which uses
        // OpenCV's own generator instead.
        var random = new Random(seed);
        using var page = FmtPageRenderer.Render(layout, code);
        var geometry = FmtPageGeometry.Compute(layout);
        var (number, answers) = Fill(page, layout, geometry, random);
        var frame = Film(page.Image, random);
        return (frame, number, answers);
    }

    private static (string Number, string Answers) Fill(PrintPage page, FmtSheetLayout layout, FmtPageGeometry g, Random random)
    {
        var radius = page.ToPx(g.BubbleRadius);
        // The grey of this student's full mark, 50 to 89, shared by the whole sheet; lower is
        // darker.
        var pressure = 50 + random.Next(40);
        void Hatch(int row, int col, double share)
        {
            var c = g.CellCentre(row, col);
            var centre = page.ToPx(c.X, c.Y);
            // Share 1 gives the full pressure grey and 0 gives white: at pressure 60, share 0.5
            // gives 255 - 0.5 × 195 = 157.
            var grey = (int)(255 - share * (255 - pressure));
            var angle = random.NextDouble() * Math.PI;
            var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
            var width = Math.Max(2, (int)(radius * 0.35));
            // Parallel strokes at offset t from the centre, stepped by 0.8 of their width so that
            // neighbours overlap and leave no white gaps.
            for (var t = -radius; t <= radius; t += width * 0.8)
            {
                // Half the circle's chord at offset t, cut to 85 to 100% at random for ragged
                // ends; Max keeps rounding from putting a negative under the root.
                var half = Math.Sqrt(Math.Max(0, radius * radius - t * t)) * (0.85 + 0.15 * random.NextDouble());
                var mx = centre.X - dy * t;
                var my = centre.Y + dx * t;
                Cv2.Line(page.Image, new Point((int)(mx - dx * half), (int)(my - dy * half)), new Point((int)(mx + dx * half), (int)(my + dy * half)),
                    Scalar.All(grey), width, LineTypes.AntiAlias);
            }
        }
        void Smudge(int row, int col)
        {
            var c = g.CellCentre(row, col);
            var centre = page.ToPx(c.X, c.Y);
            // What an eraser leaves: 8 to 22% of this student's full mark, smeared.
            var share = (0.08 + 0.14 * random.NextDouble()) * (255 - pressure) / 255.0;
            // Twice the radius each way leaves room for the ellipse and its blur. The box must lie
            // inside the page, since the view below cannot reach past the image.
            var box = new Rect((int)(centre.X - 2 * radius), (int)(centre.Y - 2 * radius), (int)(4 * radius), (int)(4 * radius));
            using var region = new Mat(page.Image, box);
            using var smear = new Mat(region.Size(), MatType.CV_8UC3, Scalar.All(0));
            Cv2.Ellipse(smear, new Point(box.Width / 2, box.Height / 2), new Size((int)(radius * 1.1), (int)(radius * 0.8)), random.Next(180), 0, 360,
                Scalar.All(255 * share), -1, LineTypes.AntiAlias);
            Cv2.GaussianBlur(smear, smear, new Size(0, 0), radius * 0.3);
            // Region is a view, so this darkens the page itself, and subtracting keeps the print
            // under the smudge. At pressure 55 it takes off about 16 to 44 grey levels at full
            // strength.
            Cv2.Subtract(region, smear, region);
        }

        var number = "";
        if (layout.Panel("STUDENTNUMBER") is { } numberPanel)
        {
            var digits = new char[numberPanel.Positions];
            for (var p = 0; p < digits.Length; p++)
            {
                var digit = random.Next(10);
                digits[p] = (char)('0' + digit);
                var (row, col) = numberPanel.Cell(p, numberPanel.OptionOf(digits[p]));
                Hatch(row, col, 0.75 + 0.25 * random.NextDouble());
            }
            var written = new string(digits);
            // Panels with _L_ in their name give the number from the last position to the first:
            // 1, 2, 3 marked in order is expected as 321.
            number = numberPanel.Name.Contains("_L_", StringComparison.Ordinal) ? new string([.. written.Reverse()]) : written;
        }
        var answers = new System.Text.StringBuilder();
        foreach (var panel in layout.ExamPanels)
            for (var q = 0; q < panel.Positions; q++)
            {
                var roll = random.NextDouble();
                // -1 leaves the question blank, about 12 in 100, and is expected as the letter O.
                var chosen = roll < 0.12 ? -1 : random.Next(panel.Options);
                if (chosen >= 0)
                {
                    var (row, col) = panel.Cell(q, chosen);
                    // A few students press lightly; most fill hard.
                    Hatch(row, col, random.NextDouble() < 0.15 ? 0.45 + 0.1 * random.NextDouble() : 0.8 + 0.2 * random.NextDouble());
                }
                if (random.NextDouble() < 0.12)
                {
                    var erased = random.Next(panel.Options);
                    // A smudge on the chosen bubble would only darken a real mark, so it is
                    // skipped. A smudge elsewhere, even on a blank question, leaves the expected
                    // answer as it is.
                    if (erased != chosen)
                    {
                        var (row, col) = panel.Cell(q, erased);
                        Smudge(row, col);
                    }
                }
                answers.Append(chosen < 0 ? 'O' : panel.Character(chosen));
            }
        return (number, answers.ToString());
    }

    private static Mat Film(Mat page, Random random)
    {
        const int w = 640, h = 480;
        // The desk: a tone from near black to near white, with a cloth weave or tiles.
        var tone = random.Next(256);
        using var desk = new Mat(h, w, MatType.CV_8UC3, Scalar.All(tone));
        if (random.NextDouble() < 0.5)
        {
            for (var x = 0; x < w; x += 48)
                Cv2.Line(desk, new Point(x, 0), new Point(x, h), Scalar.All(Math.Max(0, tone - 25)), 2);
            for (var y = 0; y < h; y += 48)
                Cv2.Line(desk, new Point(0, y), new Point(w, y), Scalar.All(Math.Max(0, tone - 25)), 2);
        }
        else
        {
            // Negative draws clip to 0 in an 8-bit image, so the weave only lightens the desk; the
            // 1 by 5 blur runs the threads downwards.
            using var weave = new Mat(h, w, MatType.CV_8UC3);
            Cv2.Randn(weave, Scalar.All(0), Scalar.All(12));
            Cv2.Blur(weave, weave, new Size(1, 5));
            Cv2.Add(desk, weave, desk);
        }

        // The page's corners: turned any way, 60 to 88% of the frame's height, tilted by moving two corners in.
        double pw = page.Cols, ph = page.Rows;
        var fill = 0.6 + 0.28 * random.NextDouble();
        // A portrait page's long side comes to 288 to 422 pixels; a landscape page gets 1.25 times
        // that, as the frame is wider than high.
        var scale = fill * h / Math.Max(pw, ph) * (pw > ph ? 1.25 : 1);
        var angle = random.NextDouble() * 2 * Math.PI;
        var tilt = 0.18 * random.NextDouble();
        var edge = random.Next(4);
        // Clockwise from the top left. The source corners given to GetPerspectiveTransform follow
        // the same order; a mismatch would twist or mirror the page.
        var local = new[] { new Point2d(-pw / 2, -ph / 2), new Point2d(pw / 2, -ph / 2), new Point2d(pw / 2, ph / 2), new Point2d(-pw / 2, ph / 2) };
        for (var k = 0; k < 2; k++)
        {
            var i = (edge + k) % 4;
            // Two neighbouring corners move in, which makes a trapezium: with edge 0 and tilt 0.18
            // the top side keeps 82% of its width. The modulo pairs corner 3 with corner 0.
            local[i] = new Point2d(local[i].X * (1 - tilt), local[i].Y * (1 - tilt * 0.5));
        }
        var (cos, sin) = (Math.Cos(angle), Math.Sin(angle));
        var centre = new Point2d(w / 2.0 + (random.NextDouble() - 0.5) * 40, h / 2.0 + (random.NextDouble() - 0.5) * 30);
        var corners = local.Select(p => new Point2f((float)(centre.X + (p.X * cos - p.Y * sin) * scale), (float)(centre.Y + (p.X * sin + p.Y * cos) * scale))).ToArray();
        var minX = corners.Min(c => c.X); var maxX = corners.Max(c => c.X); var minY = corners.Min(c => c.Y); var maxY = corners.Max(c => c.Y);
        // Only ever shrinks, so that the turned page fits with 4 pixels to spare on each side: a
        // bounding box 590 high gives 472 / 590 = 0.8. The line after next centres that box in the
        // frame.
        var shrink = Math.Min(1, Math.Min((w - 8) / (maxX - minX), (h - 8) / (maxY - minY)));
        var mid = new Point2f((minX + maxX) / 2, (minY + maxY) / 2);
        corners = [.. corners.Select(c => new Point2f((float)(w / 2.0 + (c.X - mid.X) * shrink), (float)(h / 2.0 + (c.Y - mid.Y) * shrink)))];

        using var frame = desk.Clone();
        using var warped = new Mat();
        using var mask = new Mat();
        using (var homography = Cv2.GetPerspectiveTransform([new Point2f(0, 0), new Point2f((float)pw, 0), new Point2f((float)pw, (float)ph), new Point2f(0, (float)ph)], corners))
        {
            Cv2.WarpPerspective(page, warped, homography, new Size(w, h), InterpolationFlags.Area);
            // A white page sent through the same homography marks where the page lands; outside it
            // the mask stays 0 and CopyTo leaves the desk showing.
            using var white = new Mat(page.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(white, mask, homography, new Size(w, h), InterpolationFlags.Linear);
        }
        warped.CopyTo(frame, mask);

        // A lamp: a round pool of light somewhere, falling off to 60-85% at the far corner.
        using var light = new Mat(h, w, MatType.CV_32FC1);
        var lamp = new Point2d(random.NextDouble() * w, random.NextDouble() * h);
        var fall = 0.15 + 0.25 * random.NextDouble();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance from the lamp as a share of the frame's diagonal, so 0 to 1: with fall
                // 0.4, a pixel half a diagonal away keeps 80% of its light.
                var d = Math.Sqrt((x - lamp.X) * (x - lamp.X) + (y - lamp.Y) * (y - lamp.Y)) / Math.Sqrt(w * w + h * h);
                light.Set(y, x, (float)(1 - fall * d));
            }
        using var lit = new Mat();
        frame.ConvertTo(lit, MatType.CV_32FC3);
        using var light3 = new Mat();
        Cv2.Merge([light, light, light], light3);
        Cv2.Multiply(lit, light3, lit);

        // Gamma of the sensor, then motion blur or sharpening, then grain.
        Cv2.Pow(lit / 255.0, 0.85 + 0.3 * random.NextDouble(), lit);
        // The power was taken on values scaled to 0 to 1, which keeps black and white in place;
        // 255 scales back. Mid grey 0.5 ends between about 115 and 141.
        lit.ConvertTo(frame, MatType.CV_8UC3, 255);
        if (random.NextDouble() < 0.5)
        {
            var length = 2 + random.Next(3);
            using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
            // One entry of 1 / length in each row, so the weights add up to 1 and the blur does
            // not change the brightness.
            for (var i = 0; i < length; i++)
                kernel.Set(i, random.NextDouble() < 0.5 ? i : length - 1 - i, 1f / length);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        else
        {
            using var soft = new Mat();
            Cv2.GaussianBlur(frame, soft, new Size(0, 0), 1.2);
            var amount = 0.5 + random.NextDouble();
            // Unsharp masking: the weights add up to 1, so flat areas stay and edges gain
            // contrast. With amount 1, a pixel of 100 whose blurred value is 120 becomes 200 - 120
            // = 80.
            Cv2.AddWeighted(frame, 1 + amount, soft, -amount, 0, frame);
        }
        // Signed 16-bit, so grain can darken as well as lighten; the conversion back to 8 bits
        // clips to 0 to 255.
        using var grain = new Mat(h, w, MatType.CV_16SC3);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(2 + 4 * random.NextDouble()));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, grain, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);

        var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }
}
