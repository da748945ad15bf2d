using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Judges every bubble of a cut sheet by its darkness against the sheet itself: the paper around it, the sheet's
/// empty bubbles and its own full marks, and the question's other options. Erasure residue stays under the empty
/// limit and a light deliberate fill reaches the marked one; what lies between is a doubt, never a guess.
/// </summary>
public sealed class MarkFinder : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly Mat _paper = new();
    private readonly Mat _paperLow = new();
    private readonly Mat _image = new();

    public MarkFinder(ReaderSettings settings) => _settings = settings;

    /// <summary>The centre of grid cell (<paramref name="row"/>, <paramref name="col"/>) in the reading image.</summary>
    public static Point2d CellCentre(FmtDto template, TimingMarks marks, int row, int col)
    {
        var mark = marks.Marks[Math.Clamp(row, 0, marks.Marks.Count - 1)];
        return new Point2d(template.refPointOffset.X + (col + 0.5) * template.unitSize, mark.Center.Y);
    }

    /// <summary>
    /// Judges the bubbles of <paramref name="reading"/> (grey, top row first) and marks the cells read as marked in
    /// the template's grid, unless there is a doubt: then the grid is left empty.
    /// </summary>
    public MarkReading Read(Mat reading, FmtDto template, TimingMarks marks)
    {
        Array.Clear(template.cells);
        reading.CopyTo(_image);
        // The paper around each bubble: the brightest level (noise smoothed first) within a little more than a
        // bubble, which reaches past the bubble and its ring to the paper between bubbles and no further, so a
        // shadow's edge nearby does not lift it.
        var reach = Math.Max(3, (int)(_settings.PaperReachUnits * template.unitSize) | 1);
        Cv2.Blur(_image, _paper, new Size(3, 3));
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(reach, reach)))
            Cv2.Dilate(_paper, _paper, kernel);
        // The dimmest paper nearby: where it falls well below the paper at the bubble, a shadow's edge runs close.
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(2 * reach + 1, 2 * reach + 1)))
            Cv2.Erode(_paper, _paperLow, kernel);

        int rows = template.Rows, cols = template.Cols;
        var darkness = new double[rows, cols];
        var levels = new double[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                darkness[r, c] = double.NaN;
                levels[r, c] = double.NaN;
            }

        var radius = Math.Max(1.0, _settings.SampleRadiusShare * Math.Min(template.radius, 0.4 * marks.Pitch));
        var offsets = Disk(radius);
        var pixels = _image.AsSpan<byte>();
        var all = new List<double>();
        foreach (var panel in template.Panels)
        {
            for (var i = 0; i < panel.panelMat.GetLength(0); i++)
                for (var j = 0; j < panel.panelMat.GetLength(1); j++)
                {
                    int r = (int)panel.panelMat[i, j, FmtPanel.GridRow], c = (int)panel.panelMat[i, j, FmtPanel.GridCol];
                    if (r >= rows || c >= cols || !double.IsNaN(darkness[r, c]))
                        continue;
                    var centre = CellCentre(template, marks, r, c);
                    darkness[r, c] = Darkness(pixels, _image.Cols, _image.Rows, centre, offsets);
                    all.Add(darkness[r, c]);
                }
        }
        if (all.Count == 0)
            return new MarkReading(levels, [], 0, 1);

        all.Sort();
        var empty = all[all.Count / 2];
        var deepest = all[^1] - empty;
        double full;
        if (deepest < _settings.MinFullContrast)
            full = empty + _settings.AssumedFullContrast;
        else
        {
            var clear = all.Where(d => d - empty >= _settings.FullMarkShare * deepest).Order().ToList();
            full = Math.Max(clear[clear.Count / 2], empty + _settings.MinFullContrast);
        }

        var doubts = new List<(FmtPanel, int)>();
        var marked = new List<(int Row, int Col)>();
        bool[]? fieldMarked = null;
        foreach (var panel in template.Panels)
        {
            for (var position = 0; position < panel.PositionCount; position++)
            {
                var options = new List<(int Row, int Col, double Darkness)>();
                for (var option = 0; option < panel.OptionCount; option++)
                {
                    var (pr, pc) = panel.CellOf(position, option);
                    int r = (int)panel.panelMat[pr, pc, FmtPanel.GridRow], c = (int)panel.panelMat[pr, pc, FmtPanel.GridCol];
                    if (r < rows && c < cols)
                        options.Add((r, c, darkness[r, c]));
                }
                if (options.Count == 0)
                    continue;
                // The question's own empty options tell its local paper and print; the lightest two never both hold a mark that counts.
                var sorted = options.Select(o => o.Darkness).Order().ToArray();
                var local = sorted.Length >= 3 ? sorted[1] : sorted[0];
                var baseline = Math.Min(Math.Max(local, empty - 0.05), empty + 0.08);
                var doubtful = false;
                var clear = false;
                foreach (var (r, c, d) in options)
                {
                    levels[r, c] = (d - baseline) / (full - empty);
                    clear |= levels[r, c] >= _settings.ClearMarkFrom;
                }
                foreach (var (r, c, _) in options)
                {
                    var level = levels[r, c];
                    var centre = CellCentre(template, marks, r, c);
                    // Beside a shadow's edge a half-shaded empty bubble looks like a light fill, and beside a clear mark
                    // a light one is most likely the answer rubbed out: there only a clear mark counts.
                    var markedFrom = UnevenLight(centre) ? _settings.MarkedInShadowFrom
                        : clear ? _settings.SecondMarkFrom : _settings.MarkedFrom;
                    if (level >= markedFrom)
                        marked.Add((r, c));
                    else if (level >= _settings.EmptyBelow)
                        doubtful = true;
                }
                // A number or a booklet is seldom left out: a field position with nothing marked but a darker
                // option than its empty bubbles may be a light mark the camera softened.
                var darkest = options.Max(o => levels[o.Row, o.Col]);
                if (!panel.IsExam && darkest < _settings.MarkedFrom && darkest >= _settings.FieldEmptyBelow)
                    doubtful = true;
                if (doubtful)
                    doubts.Add((panel, position));
                else if (!panel.IsExam)
                    (fieldMarked ??= new bool[panel.PositionCount])[position] = options.Any(o => levels[o.Row, o.Col] >= _settings.MarkedFrom);
            }
            // An empty position between marked ones is a digit the reader missed, not a shorter number.
            if (fieldMarked is not null)
            {
                int first = Array.IndexOf(fieldMarked, true), last = Array.LastIndexOf(fieldMarked, true);
                for (var position = first + 1; first >= 0 && position < last; position++)
                    if (!fieldMarked[position] && !doubts.Contains((panel, position)))
                        doubts.Add((panel, position));
            }
            fieldMarked = null;
        }
        if (doubts.Count == 0)
        {
            foreach (var (r, c) in marked.Distinct())
            {
                var centre = CellCentre(template, marks, r, c);
                template.MarkCell(r, c, centre.X, centre.Y);
            }
        }
        return new MarkReading(levels, doubts, empty, full);
    }

    private bool UnevenLight(Point2d centre)
    {
        int x = Math.Clamp((int)Math.Round(centre.X), 0, _paper.Cols - 1), y = Math.Clamp((int)Math.Round(centre.Y), 0, _paper.Rows - 1);
        var high = Math.Max(1.0, (double)_paper.At<byte>(y, x));
        return _paperLow.At<byte>(y, x) / high < 1 - _settings.ShadowEdgeDrop;
    }

    // 1 - mean grey of the disk over the paper level there.
    private double Darkness(ReadOnlySpan<byte> pixels, int width, int height, Point2d centre, List<(int Dx, int Dy)> offsets)
    {
        int cx = (int)Math.Round(centre.X), cy = (int)Math.Round(centre.Y);
        double sum = 0;
        var count = 0;
        foreach (var (dx, dy) in offsets)
        {
            int x = cx + dx, y = cy + dy;
            if (x < 0 || y < 0 || x >= width || y >= height)
                continue;
            sum += pixels[y * width + x];
            count++;
        }
        if (count == 0)
            return 0;
        var paper = Math.Max(1.0, (double)_paper.At<byte>(Math.Clamp(cy, 0, height - 1), Math.Clamp(cx, 0, width - 1)));
        return Math.Max(0, 1 - sum / count / paper);
    }

    private static List<(int, int)> Disk(double radius)
    {
        var offsets = new List<(int, int)>();
        var r = (int)Math.Ceiling(radius);
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (dx * dx + dy * dy <= radius * radius)
                    offsets.Add((dx, dy));
        return offsets;
    }

    public void Dispose()
    {
        _paper.Dispose();
        _paperLow.Dispose();
        _image.Dispose();
    }
}
