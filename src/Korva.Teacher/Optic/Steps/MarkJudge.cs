using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Judges groups of bubbles of any sheet by their darkness against the sheet itself, with the limits of
/// <see cref="ReaderSettings"/>: the paper around each bubble, the sheet's empty bubbles and its own full marks, and
/// the group's other options. Erasure residue stays under the empty limit, a light deliberate fill reaches the
/// marked one, and what lies between is a doubt. Keeps its images between sheets; one per thread.
/// </summary>
public sealed class MarkJudge : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly Mat _paper = new();
    private readonly Mat _paperLow = new();
    private readonly Mat _smooth = new();

    public MarkJudge(ReaderSettings? settings = null) => _settings = settings ?? ReaderSettings.Default;

    /// <summary>A judge for sheets whose grid is placed by corner markers, with their own empty limit.</summary>
    public static MarkJudge ForMarkerSheets(ReaderSettings? settings = null)
    {
        var s = settings ?? ReaderSettings.Default;
        return new MarkJudge(s with { EmptyBelow = s.MarkerSheetEmptyBelow });
    }

    public ReaderSettings Settings => _settings;

    /// <summary>
    /// Judges <paramref name="groups"/> on <paramref name="grey"/> (8-bit, top row first): bubbles
    /// <paramref name="unitPx"/> apart of radius <paramref name="radiusPx"/>, all in the image's pixels.
    /// </summary>
    public IReadOnlyList<GroupJudgement> Judge(Mat grey, IReadOnlyList<BubbleGroup> groups, double unitPx, double radiusPx)
    {
        // The paper around each bubble: the brightest level (noise smoothed) within a little more than a bubble, so
        // a shadow's edge nearby does not lift it; the dimmest such paper further out tells where a shadow's edge runs.
        var reach = Math.Max(3, (int)(_settings.PaperReachUnits * unitPx) | 1);
        Cv2.Blur(grey, _smooth, new Size(3, 3));
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(reach, reach)))
            Cv2.Dilate(_smooth, _paper, kernel);
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(2 * reach + 1, 2 * reach + 1)))
            Cv2.Erode(_paper, _paperLow, kernel);

        var radius = Math.Max(1.0, _settings.SampleRadiusShare * radiusPx);
        var offsets = Disk(radius);
        var darkness = groups.Select(g => g.Centres.Select(c => Darkness(grey, c, offsets)).ToArray()).ToArray();
        var aroundRadius = radiusPx + _settings.AroundRingPx;
        var around = groups.Select(g => g.Centres.Select(c => Around(c, aroundRadius)).ToArray()).ToArray();
        var all = darkness.SelectMany(d => d).Order().ToList();
        if (all.Count == 0)
            return [];
        var empty = all[all.Count / 2];
        var deepest = all[^1] - empty;
        double full;
        if (deepest < _settings.MinFullContrast)
            full = empty + _settings.AssumedFullContrast;
        else
        {
            var clearMarks = all.Where(d => d - empty >= _settings.FullMarkShare * deepest).ToList();
            full = Math.Max(clearMarks[clearMarks.Count / 2], empty + _settings.MinFullContrast);
        }

        var judged = new List<GroupJudgement>(groups.Count);
        for (var g = 0; g < groups.Count; g++)
        {
            var options = darkness[g];
            if (options.Length == 0)
            {
                judged.Add(new GroupJudgement([], [], false));
                continue;
            }
            // The group's own empty options tell its local paper and print; the lightest two never both hold a mark that counts.
            var sorted = options.Order().ToArray();
            var local = sorted.Length >= 3 ? sorted[1] : sorted[0];
            var baseline = Math.Min(Math.Max(local, empty - 0.05), empty + 0.08);
            var levels = options.Select(d => (d - baseline) / (full - empty)).ToArray();
            var clear = levels.Any(l => l >= _settings.ClearMarkFrom);
            var aroundBase = around[g].Order().ElementAt((around[g].Length - 1) / 2);
            var marked = new List<int>();
            var doubt = false;
            for (var o = 0; o < levels.Length; o++)
            {
                // Beside a shadow's edge a half-shaded empty bubble looks like a light fill, and beside a clear mark
                // a light one is most likely the answer rubbed out: there only a clear mark counts.
                var markedFrom = UnevenLight(groups[g].Centres[o]) ? _settings.MarkedInShadowFrom
                    : clear ? _settings.SecondMarkFrom : _settings.MarkedFrom;
                // A light mark whose darkness spreads past the ring as far as it lies inside is a smear (rubbed-out
                // graphite) or a neighbour's spill, not a fill.
                var spread = levels[o] >= markedFrom && levels[o] < _settings.ClearMarkFrom
                    && (around[g][o] - aroundBase) / (full - empty) >= _settings.SpreadShare * levels[o];
                if (levels[o] >= markedFrom && !spread)
                    marked.Add(o);
                else if (levels[o] >= _settings.EmptyBelow)
                    doubt = true;
            }
            var darkest = levels.Max();
            if (groups[g].IsField && darkest < _settings.MarkedFrom && darkest >= _settings.FieldEmptyBelow)
                doubt = true;
            judged.Add(new GroupJudgement(levels, marked, doubt));
        }
        return judged;
    }

    private bool UnevenLight(Point2d centre)
    {
        int x = Math.Clamp((int)Math.Round(centre.X), 0, _paper.Cols - 1), y = Math.Clamp((int)Math.Round(centre.Y), 0, _paper.Rows - 1);
        var high = Math.Max(1.0, (double)_paper.At<byte>(y, x));
        return _paperLow.At<byte>(y, x) / high < 1 - _settings.ShadowEdgeDrop;
    }

    // The darkness just outside the bubble's ring, on its four diagonals (between it and its neighbours).
    private double Around(Point2d centre, double radius)
    {
        int cx = Math.Clamp((int)Math.Round(centre.X), 0, _paper.Cols - 1), cy = Math.Clamp((int)Math.Round(centre.Y), 0, _paper.Rows - 1);
        var paper = Math.Max(1.0, (double)_paper.At<byte>(cy, cx));
        var step = (int)Math.Round(radius / Math.Sqrt(2));
        double sum = 0;
        var count = 0;
        foreach (var (dx, dy) in new[] { (-step, -step), (step, -step), (-step, step), (step, step) })
        {
            int x = cx + dx, y = cy + dy;
            if (x < 0 || y < 0 || x >= _smooth.Cols || y >= _smooth.Rows)
                continue;
            sum += Math.Max(0, 1 - _smooth.At<byte>(y, x) / paper);
            count++;
        }
        return count == 0 ? 0 : sum / count;
    }

    // 1 - mean grey of the disk over the paper level there; what lies past the image edge is left out.
    private double Darkness(Mat grey, Point2d centre, List<(int Dx, int Dy)> offsets)
    {
        var pixels = grey.AsSpan<byte>();
        int width = grey.Cols, height = grey.Rows;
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

    private static List<(int Dx, int Dy)> Disk(double radius)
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
        _smooth.Dispose();
    }
}
