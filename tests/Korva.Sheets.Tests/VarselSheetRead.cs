/*
 * Turns a camera frame of a printed form into its form type, exam id, student number and answers.
 * Run works in a single pass where each stage depends on the one before: the sheet's outline gives
 * a flat cut, markers in the cut bound the read area, and boxes along its left side select the
 * form, whose column count sets the grid for measuring marks. A stage that cannot go on returns
 * through Fail, with its name in Stage and empty results; a finished read has the stage "read".
 */
using Korva.Sheets.Pages.Varsel;
using OpenCvSharp;

namespace Korva.Sheets.Tests;

/// <summary>
/// The app's marked-form reading, step for step, as a test oracle: outline, corner order, cut, corner markers,
/// form-type boxes, read area, exam id bits, student number and answers.
/// </summary>
internal static class VarselSheetRead
{
    /// <summary>
    /// In Answers a letter is a single mark, O a blank row and * several marks. StudentNumber is
    /// empty if a column has more than one mark, and shorter than four digits if a column is blank.
    /// </summary>
    public sealed record Outcome(string Stage, VarselSheetForm? Form, int ExamId, string StudentNumber, string Answers);

    public static Outcome Run(Mat bgrFrame, Mat? debugCut = null)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgrFrame, rgba, ColorConversionCodes.BGR2RGBA);
        using var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.BGR2GRAY);
        // A pixel turns black only when it is more than 70 levels darker than its neighbourhood's
        // weighted mean; the inversion after it is needed because FindContours traces white
        // shapes.
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 70);
        Cv2.BitwiseNot(grey, grey);
        Cv2.FindContours(grey, out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        if (contours.Length < 2)
            return Fail("contours");
        var largest = contours.OrderByDescending(c => Cv2.ContourArea(c)).First();
        // Corners closer to a straight line than 4% of the perimeter are dropped, so a slightly
        // rough sheet outline still comes down to four points.
        var approx = Cv2.ApproxPolyDP(largest.Select(p => new Point2f(p.X, p.Y)).ToArray(), 0.04 * Cv2.ArcLength(largest, true), true);
        var area = Cv2.ContourArea(largest);
        if (area < 5000 || area > 300000 || approx.Length != 4)
            return Fail("sheet");

        var d01 = approx[0].DistanceTo(approx[1]);
        var d12 = approx[1].DistanceTo(approx[2]);
        // The target order is top left, bottom left, top right, bottom right, so the shorter of
        // the two measured sides becomes the left edge. Sides of 300 and 400 px give a ratio of
        // 0.75 and a cut of 640 by 480.
        var (order, ratio) = d01 < d12
            ? (new[] { approx[0], approx[1], approx[3], approx[2] }, d01 / d12)
            : (new[] { approx[1], approx[2], approx[0], approx[3] }, d12 / d01);
        int w = bgrFrame.Width, h = bgrFrame.Height;
        using var transform = Cv2.GetPerspectiveTransform(order, [new(0, 0), new(0, h), new(w, 0), new(w, h)]);
        using var warped = new Mat();
        Cv2.WarpPerspective(rgba, warped, transform, new Size(w, h));
        using var cut = new Mat();
        Cv2.Resize(warped, cut, new Size(640, (int)(ratio * 640)));
        if (debugCut is not null)
            cut.CopyTo(debugCut);

        var u = cut.Rows / 12;
        var s = (int)(1.3 * u);
        // Searches one square of the cut for the first contour with four corners and returns its
        // box in the cut's coordinates, or null if there is none. For a cut 480 px high, u is 40
        // and the square is 52 px wide.
        Rect? Marker(int x, int y)
        {
            var box = new Rect(x, y, s, s);
            using var roi = new Mat(cut, box);
            using var g = new Mat();
            Cv2.CvtColor(roi, g, ColorConversionCodes.BGR2GRAY);
            Cv2.AdaptiveThreshold(g, g, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 30);
            Cv2.BitwiseNot(g, g);
            Cv2.FindContours(g, out var found, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
            foreach (var c in found)
            {
                if (Cv2.ApproxPolyDP(c, 0.04 * Cv2.ArcLength(c, true), true).Length != 4)
                    continue;
                var b = Cv2.MinAreaRect(c).BoundingRect();
                return new RotatedRect(new Point2f(b.X + box.X + 10, b.Y + box.Y + 10), new Size2f(b.Width, b.Height), 0).BoundingRect();
            }
            return null;
        }
        var tl = Marker(10, 10);
        var bl = Marker(10, cut.Rows - s - 10);
        var tr = Marker(cut.Cols - s - 10, 10);
        var br = Marker(cut.Cols - s - 10, cut.Rows - s - 10);
        // The top-left corner must have no marker and the other three must have one. This settles
        // the direction: in a sheet turned half round the gap lies at the bottom right, and the
        // read is refused.
        if (tl is not null || bl is not { } blr || tr is not { } trr || br is not { } brr)
            return Fail($"markers tl={tl} bl={bl} tr={tr} br={br}");
        // With no marker at the top left, that corner is built from the bottom-left marker's X and
        // the top-right marker's Y.
        var readArea = new Rect(blr.X, trr.Y, Math.Abs(blr.X - (brr.X + brr.Width)), Math.Abs(trr.Y - (brr.Y + brr.Height)));

        var a = readArea.Height / 24;
        var type = "";
        // Nine thin strips are cut at the left edge, and the number of contours in each is
        // appended as a digit. With a read area 432 px high, a is 18, and the first strip starts
        // 46 px down and is 36 by 3 px.
        for (var k = 2; k <= 10; k++)
        {
            using var roi = new Mat(cut, new Rect(readArea.X, (int)(readArea.Y + a * k + 0.58 * a), 2 * a, (int)(0.2 * a)));
            using var g = new Mat();
            Cv2.CvtColor(roi, g, ColorConversionCodes.BGR2GRAY);
            Cv2.AdaptiveThreshold(g, g, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 25);
            Cv2.BitwiseNot(g, g);
            Cv2.FindContours(g, out var found, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
            type += found.Length.ToString();
        }
        // Only the first four digits choose the form; the remaining ones show up in the failure
        // text alone.
        var form = VarselSheetForm.All.FirstOrDefault(f => f.Id[..4] == type[..4]);
        if (form is null)
            return Fail("type " + type);

        using var area2 = new Mat(cut, readArea);
        using var read = new Mat();
        // The height is chosen to make grid cells square: a form of 16 columns becomes 640 by 480,
        // with cells of 40 px.
        Cv2.Resize(area2, read, new Size(640, (int)(12.0 / form.Cols * 640)));
        double unitW = read.Width / (double)form.Cols, unitH = read.Height / 12.0;
        // Gives the share of a cell's pixels, from 0 to 1, that are clearly darker than their
        // surroundings.
        double Fill(double x, double y)
        {
            var r = new Rect((int)x, (int)y, (int)unitW, (int)unitH);
            using var roi = new Mat(read, r);
            using var g = new Mat();
            Cv2.CvtColor(roi, g, ColorConversionCodes.BGR2GRAY);
            Cv2.AdaptiveThreshold(g, g, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 75, 34);
            Cv2.BitwiseNot(g, g);
            return g.CountNonZero() / (double)(r.Width * r.Height);
        }
        // The id bits lie in the bottom row from column 1, lowest bit first, hence the reversal:
        // "1100" becomes 0011, which is 3, and the id is 100003.
        var bits = string.Concat(Enumerable.Range(0, form.ExamIdColumns).Select(c => Fill(unitW * 1 + unitW * c, unitH * 11) > 0.45 ? '1' : '0'));
        var examId = Convert.ToInt32(new string(bits.Reverse().ToArray()), 2) + 100000;

        var number = "";
        for (var c = 0; c < 4 && number is not null; c++)
        {
            // Rows 1 to 10 stand for digits 0 to 9. Two marks in a column make the number null,
            // which also ends the loop.
            var marked = Enumerable.Range(0, 10).Where(r => Fill(unitW * 2 + unitW * c, unitH * 1 + unitH * r) > 0.35).ToList();
            number = marked.Count > 1 ? null : number + string.Concat(marked);
        }
        var answers = "";
        foreach (var x in form.ExamPanelColumns)
            for (var r = 0; r < 10; r++)
            {
                // The index of the marked option gives the letter, so a lone mark at index 1 is B;
                // each panel adds ten characters.
                var marked = Enumerable.Range(0, form.Options).Where(c => Fill(unitW * x + unitW * c, unitH * 1 + unitH * r) > 0.35).ToList();
                answers += marked.Count == 1 ? (char)('A' + marked[0]) : marked.Count == 0 ? 'O' : '*';
            }
        return new Outcome("read", form, examId, number ?? "", answers);
    }

    private static Outcome Fail(string stage) => new(stage, null, 0, "", "");
}
