using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Reads the marks of a cut sheet: finds where each bubble really is and has <see cref="MarkJudge"/> judge every
/// question and number position against the sheet itself; a doubt anywhere leaves the grid empty.
/// </summary>
public sealed class MarkFinder : IDisposable
{
    // 1, x, y, x², xy, y²: the terms of the smooth shift over the sheet.
    private const int TermCount = 6;

    private readonly ReaderSettings _settings;
    private readonly PaperLevels _paper;
    private readonly MarkJudge _judge;
    private readonly Mat _image = new();
    private readonly Mat _gradX = new();
    private readonly Mat _gradY = new();
    private readonly SobelGradients _gradients = new();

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
        _gradients.Compute(_paper.Smooth, _gradX, _gradY);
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
        var side = 2 * reach + 1;
        // Room for whole vectors of offsets: the lanes past the last offset are summed and never looked at.
        var lanes = (side + 3) / 4 * 4;
        var scores = new double[side * lanes];
        // A little against straying from the nominal place, so a flat neighbourhood keeps it.
        var penalties = new double[side * lanes];
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
                penalties[(dy + reach) * lanes + dx + reach] = 1e-3 * (dx * dx + dy * dy);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                if (!bubbles[r, c])
                    continue;
                var nominal = centres[r, c];
                int cx = (int)Math.Round(nominal.X), cy = (int)Math.Round(nominal.Y);
                if (cx < edge || cy < edge || cx + edge >= width || cy + edge >= height)
                    continue;
                RingScores(points, ring.Reach, gx, gy, (cy - reach) * width + cx - reach, width, side, scores);
                var best = (Dx: 0, Dy: 0);
                var bestScore = double.MinValue;
                for (var row = 0; row < side; row++)
                {
                    var rowScores = scores.AsSpan(row * lanes, side);
                    var rowPenalties = penalties.AsSpan(row * lanes, side);
                    for (var column = 0; column < side; column++)
                    {
                        var score = rowScores[column] - rowPenalties[column];
                        if (score > bestScore)
                        {
                            bestScore = score;
                            best = (column - reach, row - reach);
                        }
                    }
                }
                if (bestScore > 0)
                    found.Add((nominal, best.Dx, best.Dy));
            }
        if (found.Count < 12)
            return centres;
        var foundTerms = new double[found.Count * TermCount];
        for (var i = 0; i < found.Count; i++)
            Terms(found[i].At, width, height, foundTerms.AsSpan(i * TermCount, TermCount));
        var fitX = SmoothFit(found, foundTerms, vertical: false);
        var fitY = SmoothFit(found, foundTerms, vertical: true);
        if (fitX is null || fitY is null)
            return centres;
        Span<double> terms = stackalloc double[TermCount];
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

    // The ring's score at each of side × side offsets of a search from start on (row by row, each row's scores
    // rounded up to whole vectors of four in scores): brightness rising outward across the circle (a neighbour's
    // edge or a panel's line seen from the wrong side counts against). Two rows of eight offsets at a time, each lane
    // summing the ring's points in the same order as one at a time; rows side by side keep the adds from waiting on
    // each other. The last vector of a row reads past the search's edge (inside the image), and those lanes are
    // left unused.
    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void RingScores(ReadOnlySpan<(int X, int Y, double Nx, double Ny)> points, int ringReach, ReadOnlySpan<float> gx,
        ReadOnlySpan<float> gy, int start, int width, int side, Span<double> scores)
    {
        var lanes = (side + 3) / 4 * 4;
        var last = start + (side - 1) * width;
        if (!Avx.IsSupported || side * lanes > scores.Length || last + ringReach * width + ringReach + lanes > gx.Length
            || start - ringReach * width - ringReach < 0)
        {
            for (var row = 0; row < side; row++)
                for (var i = 0; i < side; i++)
                {
                    double score = 0;
                    foreach (var (px, py, nx, ny) in points)
                    {
                        var at = start + row * width + py * width + px + i;
                        score += nx * gx[at] + ny * gy[at];
                    }
                    scores[row * lanes + i] = score;
                }
            return;
        }
        Span<int> offsets = stackalloc int[points.Length];
        for (var k = 0; k < points.Length; k++)
            offsets[k] = points[k].Y * width + points[k].X;
        fixed (float* x = gx, y = gy)
        fixed (double* output = scores)
            for (var row = 0; row < side; row += 2)
            {
                // The second row of a pair past the search's last is summed from the first's own pixels and dropped.
                var second = row + 1 < side ? width : 0;
                var i = 0;
                for (; i + 8 <= lanes; i += 8)
                {
                    Vector256<double> a0 = Vector256<double>.Zero, a1 = a0, b0 = a0, b1 = a0;
                    var at = start + row * width + i;
                    for (var k = 0; k < points.Length; k++)
                    {
                        var p = at + offsets[k];
                        Vector256<double> nx = Vector256.Create(points[k].Nx), ny = Vector256.Create(points[k].Ny);
                        a0 += nx * Widen(x + p) + ny * Widen(y + p);
                        a1 += nx * Widen(x + p + 4) + ny * Widen(y + p + 4);
                        b0 += nx * Widen(x + p + second) + ny * Widen(y + p + second);
                        b1 += nx * Widen(x + p + second + 4) + ny * Widen(y + p + second + 4);
                    }
                    var o = output + row * lanes + i;
                    a0.Store(o);
                    a1.Store(o + 4);
                    if (second != 0)
                    {
                        b0.Store(o + lanes);
                        b1.Store(o + lanes + 4);
                    }
                }
                if (i < lanes)
                {
                    Vector256<double> a = Vector256<double>.Zero, b = a;
                    var at = start + row * width + i;
                    for (var k = 0; k < points.Length; k++)
                    {
                        var p = at + offsets[k];
                        Vector256<double> nx = Vector256.Create(points[k].Nx), ny = Vector256.Create(points[k].Ny);
                        a += nx * Widen(x + p) + ny * Widen(y + p);
                        b += nx * Widen(x + p + second) + ny * Widen(y + p + second);
                    }
                    var o = output + row * lanes + i;
                    a.Store(o);
                    if (second != 0)
                        b.Store(o + lanes);
                }
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<double> Widen(float* four) => Avx.ConvertToVector256Double(Sse.LoadVector128(four));

    // A second-degree surface through the shifts by least squares, fitted again without the bubbles furthest from
    // the first fit (a fill beside a bubble or a panel's line can pull a single search). The terms of every found
    // bubble are worked out once for both fits and all their rounds.
    private static double[]? SmoothFit(List<(Point2d At, int Dx, int Dy)> found, double[] terms, bool vertical)
    {
        var kept = new List<int>(found.Count);
        for (var i = 0; i < found.Count; i++)
            kept.Add(i);
        double[]? fit = null;
        var residuals = new double[found.Count];
        var sorted = new double[found.Count];
        for (var round = 0; round < 3; round++)
        {
            fit = LeastSquares(found, kept, terms, vertical);
            if (fit is null)
                return null;
            for (var i = 0; i < kept.Count; i++)
                residuals[i] = Math.Abs(Shift(found[kept[i]], vertical) - Evaluate(fit, terms.AsSpan(kept[i] * TermCount, TermCount)));
            residuals.AsSpan(0, kept.Count).CopyTo(sorted);
            Array.Sort(sorted, 0, kept.Count);
            var limit = Math.Max(1.0, 2.5 * sorted[kept.Count / 2]);
            var next = new List<int>(kept.Count);
            for (var i = 0; i < kept.Count; i++)
                if (residuals[i] <= limit)
                    next.Add(kept[i]);
            if (next.Count == kept.Count || next.Count < 12)
                break;
            kept = next;
        }
        return fit;
    }

    private static int Shift((Point2d At, int Dx, int Dy) found, bool vertical) => vertical ? found.Dy : found.Dx;

    // The normal equations are symmetric: each product below the diagonal is the one above it, summed in the same
    // order, so only the upper half is summed and then mirrored.
    private static double[]? LeastSquares(List<(Point2d At, int Dx, int Dy)> found, List<int> kept, double[] terms, bool vertical)
    {
        const int n = TermCount, stride = n + 1;
        Span<double> a = stackalloc double[n * stride];
        a.Clear();
        foreach (var index in kept)
        {
            var t = terms.AsSpan(index * n, n);
            var shift = Shift(found[index], vertical);
            for (var i = 0; i < n; i++)
            {
                for (var j = i; j < n; j++)
                    a[i * stride + j] += t[i] * t[j];
                a[i * stride + n] += t[i] * shift;
            }
        }
        for (var i = 0; i < n; i++)
            for (var j = 0; j < i; j++)
                a[i * stride + j] = a[j * stride + i];
        // Gaussian elimination with partial pivoting.
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < n; row++)
                if (Math.Abs(a[row * stride + col]) > Math.Abs(a[pivot * stride + col]))
                    pivot = row;
            if (Math.Abs(a[pivot * stride + col]) < 1e-9)
                return null;
            for (var j = 0; j <= n; j++)
                (a[col * stride + j], a[pivot * stride + j]) = (a[pivot * stride + j], a[col * stride + j]);
            for (var row = 0; row < n; row++)
            {
                if (row == col)
                    continue;
                var factor = a[row * stride + col] / a[col * stride + col];
                for (var j = col; j <= n; j++)
                    a[row * stride + j] -= factor * a[col * stride + j];
            }
        }
        var x = new double[n];
        for (var i = 0; i < n; i++)
            x[i] = a[i * stride + n] / a[i * stride + i];
        return x;
    }

    private static double Evaluate(double[] fit, ReadOnlySpan<double> terms)
    {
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
