using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Reads the marks of a cut sheet: finds where each bubble really is and has <see cref="MarkJudge"/> judge every
/// question and number position against the sheet itself; a doubt anywhere leaves the grid empty.
/// </summary>
public sealed class MarkFinder : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly PaperLevels _paper;
    private readonly MarkJudge _judge;
    private readonly Mat _image = new();
    private readonly Mat _gradX = new();
    private readonly Mat _gradY = new();

    public MarkFinder(ReaderSettings settings)
    {
        _settings = settings;
        _paper = new PaperLevels(settings);
        _judge = new MarkJudge(settings);
    }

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
        _paper.Build(_image, template.unitSize);

        int rows = template.Rows, cols = template.Cols;
        var levels = new double[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                levels[r, c] = double.NaN;
        var bubbles = new bool[rows, cols];
        foreach (var panel in template.Panels)
            for (var i = 0; i < panel.panelMat.GetLength(0); i++)
                for (var j = 0; j < panel.panelMat.GetLength(1); j++)
                {
                    int r = (int)panel.panelMat[i, j, FmtPanel.GridRow], c = (int)panel.panelMat[i, j, FmtPanel.GridCol];
                    if (r < rows && c < cols)
                        bubbles[r, c] = true;
                }
        var centres = Centres(template, marks, bubbles);

        // One group per panel position: a question's options, or a number's or booklet's digits.
        var groups = new List<BubbleGroup>();
        var places = new List<(FmtPanel Panel, int Position, (int Row, int Col)[] Cells)>();
        foreach (var panel in template.Panels)
            for (var position = 0; position < panel.PositionCount; position++)
            {
                var cells = new List<(int Row, int Col)>();
                for (var option = 0; option < panel.OptionCount; option++)
                {
                    var (pr, pc) = panel.CellOf(position, option);
                    int r = (int)panel.panelMat[pr, pc, FmtPanel.GridRow], c = (int)panel.panelMat[pr, pc, FmtPanel.GridCol];
                    if (r < rows && c < cols)
                        cells.Add((r, c));
                }
                if (cells.Count == 0)
                    continue;
                groups.Add(new BubbleGroup([.. cells.Select(cell => centres[cell.Row, cell.Col])], IsField: !panel.IsExam));
                places.Add((panel, position, [.. cells]));
            }
        if (groups.Count == 0)
            return new MarkReading(levels, new Point2d[rows, cols], [], 0, 1);
        var sample = Math.Min(template.radius, 0.4 * marks.Pitch);
        var sheet = _judge.JudgeSheet(_image, _paper, groups, template.radius, sample);

        var doubts = new List<(FmtPanel, int)>();
        var marked = new List<(int Row, int Col)>();
        for (var g = 0; g < groups.Count; g++)
        {
            var (panel, position, cells) = places[g];
            var judged = sheet.Groups[g];
            for (var o = 0; o < cells.Length; o++)
                levels[cells[o].Row, cells[o].Col] = judged.Levels[o];
            if (judged.Doubt)
                doubts.Add((panel, position));
            marked.AddRange(judged.Marked.Select(o => cells[o]));
        }
        // An empty position between marked ones is a digit the reader missed, not a shorter number.
        foreach (var field in places.Select((place, g) => (place, g)).Where(p => !p.place.Panel.IsExam).GroupBy(p => p.place.Panel))
        {
            var positions = field.Where(p => !sheet.Groups[p.g].Doubt).ToList();
            var read = positions.Where(p => sheet.Groups[p.g].Marked.Count > 0).Select(p => p.place.Position).ToList();
            if (read.Count == 0)
                continue;
            int first = read.Min(), last = read.Max();
            foreach (var (place, _) in positions)
                if (place.Position > first && place.Position < last && !read.Contains(place.Position))
                    doubts.Add((place.Panel, place.Position));
        }
        if (doubts.Count == 0)
        {
            foreach (var (r, c) in marked.Distinct())
            {
                var centre = centres[r, c];
                template.MarkCell(r, c, centre.X, centre.Y);
            }
        }
        return new MarkReading(levels, centres, doubts, sheet.EmptyDarkness, sheet.FullDarkness);
    }

    // Where the bubbles really are. The cut puts each one near its place in the template, but a bowed sheet or a
    // camera's lens bends rows and columns by a few pixels, enough for the sample to miss a fill. Each bubble's
    // printed edge (ring or fill alike: dark inside, paper outside) is sought in a small neighbourhood, and one smooth
    // shift over the whole sheet is fitted to what was found, the worst-fitting bubbles left out; so no fill, smudge
    // or erasure pulls its own sample, only the sheet's shape moves them.
    private Point2d[,] Centres(FmtDto template, TimingMarks marks, bool[,] bubbles)
    {
        int rows = bubbles.GetLength(0), cols = bubbles.GetLength(1);
        var centres = new Point2d[rows, cols];
        var ring = Ring(Math.Max(2.0, template.radius + 0.5));
        var reach = (int)Math.Round(_settings.BubbleSearchShare * Math.Min(template.unitSize, marks.Pitch));
        Cv2.Sobel(_paper.Smooth, _gradX, MatType.CV_32F, 1, 0);
        Cv2.Sobel(_paper.Smooth, _gradY, MatType.CV_32F, 0, 1);
        var gx = _gradX.AsSpan<float>();
        var gy = _gradY.AsSpan<float>();
        int width = _paper.Smooth.Cols, height = _paper.Smooth.Rows, edge = reach + ring.Reach;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (bubbles[r, c])
                    centres[r, c] = CellCentre(template, marks, r, c);
        if (reach == 0)
            return centres;
        var found = new List<(Point2d At, int Dx, int Dy)>();
        var points = CollectionsMarshal.AsSpan(ring.Points);
        // Room for whole vectors of offsets: the lanes past the last offset are summed and never looked at.
        var scores = new double[(2 * reach + 1 + 7) / 8 * 8];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                if (!bubbles[r, c])
                    continue;
                var nominal = centres[r, c];
                int cx = (int)Math.Round(nominal.X), cy = (int)Math.Round(nominal.Y);
                if (cx < edge || cy < edge || cx + edge >= width || cy + edge >= height)
                    continue;
                var best = (Dx: 0, Dy: 0);
                var bestScore = double.MinValue;
                for (var dy = -reach; dy <= reach; dy++)
                {
                    RingScores(points, ring.Reach, gx, gy, (cy + dy) * width + cx - reach, width, 2 * reach + 1, scores);
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        var score = scores[dx + reach] - 1e-3 * (dx * dx + dy * dy);
                        if (score > bestScore)
                        {
                            bestScore = score;
                            best = (dx, dy);
                        }
                    }
                }
                if (bestScore > 0)
                    found.Add((nominal, best.Dx, best.Dy));
            }
        if (found.Count < 12)
            return centres;
        var fitX = SmoothFit(found, f => f.Dx, width, height, reach);
        var fitY = SmoothFit(found, f => f.Dy, width, height, reach);
        if (fitX is null || fitY is null)
            return centres;
        Span<double> terms = stackalloc double[6];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (bubbles[r, c])
                {
                    Terms(centres[r, c], width, height, terms);
                    double sx = 0, sy = 0;
                    for (var k = 0; k < terms.Length; k++)
                    {
                        sx += fitX[k] * terms[k];
                        sy += fitY[k] * terms[k];
                    }
                    centres[r, c] += new Point2d(Math.Clamp(sx, -reach, reach), Math.Clamp(sy, -reach, reach));
                }
        return centres;
    }

    // The ring's score at each of count offsets of one row of the search, from start on: brightness rising outward
    // across the circle (a neighbour's edge or a panel's line seen from the wrong side counts against). Eight
    // offsets at a time and the last ones four at a time, each lane summing in the same order as one at a time; the
    // last vector reads past the search's edge (inside the image), and those lanes are left unused.
    private static void RingScores(ReadOnlySpan<(int X, int Y, double Nx, double Ny)> points, int ringReach, ReadOnlySpan<float> gx,
        ReadOnlySpan<float> gy, int start, int width, int count, Span<double> scores)
    {
        var lanes = (count + 3) / 4 * 4;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && lanes <= scores.Length && start + ringReach * width + ringReach + lanes <= gx.Length)
        {
            for (; i + 8 <= lanes; i += 8)
            {
                Vector256<double> low = Vector256<double>.Zero, high = Vector256<double>.Zero;
                foreach (var (px, py, nx, ny) in points)
                {
                    var at = start + py * width + px + i;
                    var (gxLow, gxHigh) = Vector256.Widen(Vector256.Create(gx.Slice(at, 8)));
                    var (gyLow, gyHigh) = Vector256.Widen(Vector256.Create(gy.Slice(at, 8)));
                    Vector256<double> vnx = Vector256.Create(nx), vny = Vector256.Create(ny);
                    low += vnx * gxLow + vny * gyLow;
                    high += vnx * gxHigh + vny * gyHigh;
                }
                low.CopyTo(scores[i..]);
                high.CopyTo(scores[(i + 4)..]);
            }
            if (i < lanes)
            {
                var sum = Vector256<double>.Zero;
                foreach (var (px, py, nx, ny) in points)
                {
                    var at = start + py * width + px + i;
                    Vector128<float> x = Vector128.Create(gx.Slice(at, 4)), y = Vector128.Create(gy.Slice(at, 4));
                    sum += Vector256.Create(nx) * Vector256.Create(Vector128.WidenLower(x), Vector128.WidenUpper(x))
                        + Vector256.Create(ny) * Vector256.Create(Vector128.WidenLower(y), Vector128.WidenUpper(y));
                }
                sum.CopyTo(scores[i..]);
                i += 4;
            }
        }
        for (; i < count; i++)
        {
            double score = 0;
            foreach (var (px, py, nx, ny) in points)
            {
                var at = start + py * width + px + i;
                score += nx * gx[at] + ny * gy[at];
            }
            scores[i] = score;
        }
    }

    // A second-degree surface through the shifts by least squares, fitted again without the bubbles furthest from
    // the first fit (a fill beside a bubble or a panel's line can pull a single search).
    private static double[]? SmoothFit(List<(Point2d At, int Dx, int Dy)> found, Func<(Point2d At, int Dx, int Dy), int> shift, int width, int height, int reach)
    {
        var kept = found;
        double[]? fit = null;
        for (var round = 0; round < 3; round++)
        {
            fit = LeastSquares(kept, shift, width, height);
            if (fit is null)
                return null;
            var residuals = new double[kept.Count];
            for (var i = 0; i < kept.Count; i++)
                residuals[i] = Math.Abs(shift(kept[i]) - Evaluate(fit, kept[i].At, width, height));
            var sorted = residuals.ToArray();
            Array.Sort(sorted);
            var limit = Math.Max(1.0, 2.5 * sorted[sorted.Length / 2]);
            var next = new List<(Point2d At, int Dx, int Dy)>(kept.Count);
            for (var i = 0; i < kept.Count; i++)
                if (residuals[i] <= limit)
                    next.Add(kept[i]);
            if (next.Count == kept.Count || next.Count < 12)
                break;
            kept = next;
        }
        return fit;
    }

    private static double[]? LeastSquares(List<(Point2d At, int Dx, int Dy)> points, Func<(Point2d At, int Dx, int Dy), int> shift, int width, int height)
    {
        const int n = 6;
        var a = new double[n, n + 1];
        Span<double> t = stackalloc double[n];
        foreach (var p in points)
        {
            Terms(p.At, width, height, t);
            for (var i = 0; i < n; i++)
            {
                for (var j = 0; j < n; j++)
                    a[i, j] += t[i] * t[j];
                a[i, n] += t[i] * shift(p);
            }
        }
        // Gaussian elimination with partial pivoting.
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < n; row++)
                if (Math.Abs(a[row, col]) > Math.Abs(a[pivot, col]))
                    pivot = row;
            if (Math.Abs(a[pivot, col]) < 1e-9)
                return null;
            for (var j = 0; j <= n; j++)
                (a[col, j], a[pivot, j]) = (a[pivot, j], a[col, j]);
            for (var row = 0; row < n; row++)
            {
                if (row == col)
                    continue;
                var factor = a[row, col] / a[col, col];
                for (var j = col; j <= n; j++)
                    a[row, j] -= factor * a[col, j];
            }
        }
        var x = new double[n];
        for (var i = 0; i < n; i++)
            x[i] = a[i, n] / a[i, i];
        return x;
    }

    private static double Evaluate(double[] fit, Point2d at, int width, int height)
    {
        Span<double> terms = stackalloc double[6];
        Terms(at, width, height, terms);
        double sum = 0;
        for (var k = 0; k < terms.Length; k++)
            sum += fit[k] * terms[k];
        return sum;
    }

    // 1, x, y, x², xy, y² of a point, x and y scaled to -1..1 over the reading image; into the caller's span, as
    // the fit takes them for every bubble several times over.
    private static void Terms(Point2d at, int width, int height, Span<double> terms)
    {
        double x = 2 * at.X / width - 1, y = 2 * at.Y / height - 1;
        terms[0] = 1;
        terms[1] = x;
        terms[2] = y;
        terms[3] = x * x;
        terms[4] = x * y;
        terms[5] = y * y;
    }

    private static (List<(int X, int Y, double Nx, double Ny)> Points, int Reach) Ring(double radius)
    {
        var points = new List<(int, int, double, double)>();
        const int count = 16;
        for (var k = 0; k < count; k++)
        {
            var angle = 2 * Math.PI * k / count;
            double nx = Math.Cos(angle), ny = Math.Sin(angle);
            points.Add(((int)Math.Round(radius * nx), (int)Math.Round(radius * ny), nx, ny));
        }
        return (points, (int)Math.Ceiling(radius));
    }

    public void Dispose()
    {
        _paper.Dispose();
        _judge.Dispose();
        _image.Dispose();
        _gradX.Dispose();
        _gradY.Dispose();
    }
}
