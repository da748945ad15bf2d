/*
 * Reads the filled bubbles of a straightened sheet picture into a student number, a booklet and
 * one answer string. Read works on the picture and the timing mark boxes that FmtSheetSearch.Run
 * returns. A mark's place in that list is its row number, so the list must run from top to bottom
 * with one box per layout row. Blobs go to rows first, then to columns within the row, and the
 * panels are looked up in the resulting set of (row, column) pairs.
 */
using Korva.Sheets.Pages.Fmt;
using OpenCvSharp;

namespace Korva.Sheets.Tests;

/// <summary>
/// The app's FMT mark reading, step for step, as a test oracle: row bands at the timing marks, column bands in
/// the middle of each grid column, filled bubbles as the dark blobs left after threshold and blur, each given
/// to the candidate cell it overlaps most; then the student number, booklet and answers read from the panels.
/// </summary>
internal static class FmtMarkReading
{
    /// <summary>
    /// Needs the RGBA picture from the sheet search and its dots in order. A stray or missing dot
    /// would shift the rows below it, which is why the caller first compares the dot count with the
    /// layout's rows.
    /// </summary>
    public static (string StudentNumber, string Booklet, string Answers) Read(Mat reading, FmtSheetLayout layout, IReadOnlyList<RotatedRect> dots)
    {
        // Pixels per grid unit, divided in float and only then widened, so the later double sums
        // start from a float-rounded value. The sheet search derives its unit the same way.
        var unit = (double)(float)(reading.Width / (float)layout.Width);
        var origin = 2.5 * unit + 0.1 * unit;
        // The dots were measured in a strip cut out 5 pixels below the picture's top, so 5 is
        // added back. With a unit of 20 and a dot centred at 100, the band starts at 100 - 5 + 5 =
        // 100 and is 10 high, centred on 105.
        var rowBands = dots.Select(d => new Rect(0, (int)(d.Center.Y - 0.5 * (0.5 * unit) + 5), reading.Width, (int)(0.5 * unit))).ToList();
        // Each band covers the middle half of its column. With a unit of 20 the origin is 52, so
        // column 0 runs from 57 for 10 pixels.
        var colBands = Enumerable.Range(0, layout.Columns)
            .Select(c => new Rect((int)(origin + unit * c + 0.25 * unit), 0, (int)(0.5 * unit), reading.Height)).ToList();

        using var grey = new Mat();
        Cv2.CvtColor(reading, grey, ColorConversionCodes.RGBA2GRAY);
        Cv2.AdaptiveThreshold(grey, grey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 45, 18);
        // The contour search counts every non-zero pixel as white. The blur lifts dark pixels
        // beside white ones above zero, so blobs shrink at the rim and thin lines drop out.
        Cv2.GaussianBlur(grey, grey, new Size(5, 5), 1);
        // The picture is not inverted, so a dark blob shows up as a hole in the white paper. CComp
        // returns holes as well as outer contours.
        Cv2.FindContours(grey, out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);

        var (windowStart, windowEnd) = (origin, origin + unit * layout.Columns);
        var marksByRow = new Dictionary<int, List<RotatedRect>>();
        foreach (var contour in contours)
        {
            var box = Cv2.MinAreaRect(contour);
            if (Cv2.ContourArea(contour) > 10000 || box.Center.X < windowStart || box.Center.X > windowEnd)
                continue;
            var bounds = box.BoundingRect();
            // The first band that is touched wins, so a blob reaching into two rows counts for the
            // upper one.
            var row = rowBands.FindIndex(b => b.IntersectsWith(bounds));
            if (row >= 0)
                (marksByRow.TryGetValue(row, out var list) ? list : marksByRow[row] = []).Add(box);
        }

        var candidates = new Dictionary<(int, int), Rect>();
        foreach (var panel in layout.Panels)
            for (var p = 0; p < panel.Positions; p++)
                for (var o = 0; o < panel.Options; o++)
                {
                    // Only cells in rows with a blob are needed. Panel cells beyond the layout's
                    // last column have no band and are left out.
                    var (r, c) = panel.Cell(p, o);
                    if (marksByRow.ContainsKey(r) && c < colBands.Count)
                        candidates.TryAdd((r, c), colBands[c] & rowBands[r]);
                }

        var marked = new HashSet<(int, int)>();
        foreach (var (row, marks) in marksByRow)
            foreach (var mark in marks.OrderBy(m => m.Center.X))
            {
                var bounds = mark.BoundingRect();
                var best = (Col: -1, Area: 0);
                for (var c = 0; c < layout.Columns; c++)
                    if (candidates.TryGetValue((row, c), out var cell) && cell.IntersectsWith(bounds))
                    {
                        var overlap = cell & bounds;
                        // The strict comparison leaves a tie with the column further left, and a
                        // blob that overlaps no candidate marks nothing.
                        if (overlap.Width * overlap.Height > best.Area)
                            best = (c, overlap.Width * overlap.Height);
                    }
                if (best.Col >= 0)
                    marked.Add((row, best.Col));
            }

        // A missing panel or a position with two or more marks empties the whole field. An
        // unmarked position becomes a blank, which is trimmed at the ends but kept between
        // characters.
        string Field(string name)
        {
            if (layout.Panel(name) is not { } panel)
                return "";
            var text = "";
            for (var p = 0; p < panel.Positions; p++)
            {
                var options = Enumerable.Range(0, panel.Options).Where(o => marked.Contains(panel.Cell(p, o))).ToList();
                if (options.Count > 1)
                    return "";
                text += options.Count == 1 ? panel.Character(options[0]) : ' ';
            }
            text = text.Trim();
            // A panel with _L_ in its name is filled from right to left, so cells read as 321 give
            // 123.
            return panel.Name.Contains("_L_", StringComparison.Ordinal) ? new string(text.Reverse().ToArray()) : text;
        }
        // Unlike Field, a double mark spoils only its own position here, so the string keeps one
        // character per question: 'O' for no mark, '*' for several.
        var answers = string.Concat(layout.ExamPanels.SelectMany(panel => Enumerable.Range(0, panel.Positions).Select(p =>
        {
            var options = Enumerable.Range(0, panel.Options).Where(o => marked.Contains(panel.Cell(p, o))).ToList();
            return options.Count switch { 0 => 'O', 1 => panel.Character(options[0]), _ => '*' };
        })));
        return (Field("STUDENTNUMBER"), Field("BOOKLET"), answers);
    }
}
