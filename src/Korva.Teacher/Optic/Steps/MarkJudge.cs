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
    private readonly PaperLevels _paper;

    public MarkJudge(ReaderSettings? settings = null)
    {
        _settings = settings ?? ReaderSettings.Default;
        _paper = new PaperLevels(_settings);
    }

    /// <summary>
    /// A judge for sheets whose grid is placed by corner markers, with their own empty limit; on burnt-out paper the
    /// lower one still applies, since a light fill there measures under their empty limit too.
    /// </summary>
    public static MarkJudge ForMarkerSheets(ReaderSettings? settings = null)
    {
        var s = settings ?? ReaderSettings.Default;
        return new MarkJudge(s with { EmptyBelow = s.MarkerSheetEmptyBelow });
    }

    /// <summary>
    /// A judge for classic sheets: placed by corner markers, with empty rings for bubbles, so burnt-out paper shows in
    /// the rings' print.
    /// </summary>
    public static MarkJudge ForClassicSheets(ReaderSettings? settings = null)
    {
        var s = settings ?? ReaderSettings.Default;
        return new MarkJudge(s with { EmptyBelow = s.MarkerSheetEmptyBelow, LettersInBubbles = false, MarkEdgeFrom = s.ClassicMarkEdgeFrom });
    }

    public ReaderSettings Settings => _settings;

    /// <summary>
    /// Judges <paramref name="groups"/> on <paramref name="grey"/> (8-bit, top row first): bubbles
    /// <paramref name="unitPx"/> apart of radius <paramref name="radiusPx"/>, all in the image's pixels.
    /// </summary>
    public IReadOnlyList<GroupJudgement> Judge(Mat grey, IReadOnlyList<BubbleGroup> groups, double unitPx, double radiusPx) =>
        JudgeSheet(grey, groups, unitPx, radiusPx).Groups;

    /// <summary>As <see cref="Judge"/>, with the sheet's empty and full darkness the levels were measured against.</summary>
    public SheetJudgement JudgeSheet(Mat grey, IReadOnlyList<BubbleGroup> groups, double unitPx, double radiusPx)
    {
        _paper.Build(grey, unitPx);
        return JudgeSheet(grey, _paper, groups, radiusPx, radiusPx);
    }

    /// <summary>
    /// Judges <paramref name="groups"/> on <paramref name="grey"/> (8-bit, continuous) against <paramref name="paper"/>
    /// already built from it: bubbles of radius <paramref name="radiusPx"/>, sampled within
    /// <paramref name="sampleRadiusPx"/> (times the sample share) of their centres.
    /// </summary>
    public SheetJudgement JudgeSheet(Mat grey, PaperLevels paper, IReadOnlyList<BubbleGroup> groups, double radiusPx, double sampleRadiusPx)
    {
        var offsets = Disk(Math.Max(1.0, _settings.SampleRadiusShare * sampleRadiusPx));
        var pixels = grey.AsSpan<byte>();
        var darkness = new double[groups.Count][];
        var around = new double[groups.Count][];
        var aroundRadius = radiusPx + _settings.AroundRingPx;
        var all = new List<double>();
        for (var g = 0; g < groups.Count; g++)
        {
            var centres = groups[g].Centres;
            darkness[g] = new double[centres.Count];
            around[g] = new double[centres.Count];
            for (var o = 0; o < centres.Count; o++)
            {
                darkness[g][o] = Darkness(pixels, grey.Cols, grey.Rows, paper, centres[o], offsets);
                around[g][o] = paper.Around(centres[o], aroundRadius);
                all.Add(darkness[g][o]);
            }
        }
        if (all.Count == 0)
            return new SheetJudgement([.. groups.Select(_ => new GroupJudgement([], [], false))], 0, 1);
        all.Sort();
        var empty = all[all.Count / 2];
        var deepest = all[^1] - empty;
        double full;
        var loneDoubtFrom = double.PositiveInfinity;
        if (deepest < _settings.MinFullContrast)
            full = empty + _settings.AssumedFullContrast;
        else
        {
            var clearMarks = all.Where(d => d - empty >= _settings.FullMarkShare * deepest).ToList();
            full = Math.Max(clearMarks[clearMarks.Count / 2], empty + _settings.MinFullContrast);
            loneDoubtFrom = LoneDoubtFrom(full - empty);
        }

        var papers = groups.SelectMany(g => g.Centres).Select(paper.PaperGrey).Order().ToList();
        var usualPaper = papers[papers.Count / 2];
        var corners = Corners(radiusPx);
        var ring = Annulus(radiusPx - 1, radiusPx + 1);
        var edge = _settings.MarkEdgeFrom > 0 ? Annulus(0.6 * radiusPx, 0.85 * radiusPx) : null;
        var judged = new List<GroupJudgement>(groups.Count);
        for (var g = 0; g < groups.Count; g++)
        {
            var rings = _settings.LettersInBubbles ? 0 : RingPrint(groups[g].Centres, pixels, grey.Cols, grey.Rows, paper, ring);
            var group = JudgeGroup(groups[g], darkness[g], around[g], rings, paper, usualPaper, empty, full, loneDoubtFrom);
            if (!groups[g].IsField && group.Marked.Count > 1)
                group = JudgeSeveralMarks(group, groups[g].Centres, pixels, grey.Cols, grey.Rows, paper, corners, full - empty);
            if (edge is not null && !group.Doubt && group.Marked is [var mark] && group.Levels[mark] < _settings.EdgeCheckedBelow
                && group.Levels.Count(l => l >= _settings.LoneSiblingsBelow) == 1
                && !EdgeFilled(mark, groups[g].Centres, pixels, grey.Cols, grey.Rows, paper, edge, full - empty))
                group = group with { Doubt = true };
            judged.Add(group);
        }
        return new SheetJudgement(judged, empty, full);
    }

    private GroupJudgement JudgeGroup(BubbleGroup group, double[] options, double[] around, double rings, PaperLevels paper, double usualPaper, double empty, double full, double loneDoubtFrom)
    {
        if (options.Length == 0)
            return new GroupJudgement([], [], false);
        // The group's own empty options tell its local paper and print; the lightest two never both hold a mark that counts.
        var sorted = options.Order().ToArray();
        var local = sorted.Length >= 3 ? sorted[1] : sorted[0];
        var baseline = Math.Min(Math.Max(local, empty - 0.05), empty + 0.08);
        var levels = options.Select(d => (d - baseline) / (full - empty)).ToArray();
        var clear = levels.Any(l => l >= _settings.ClearMarkFrom);
        var aroundBase = around.Order().ElementAt((around.Length - 1) / 2);
        var marked = new List<int>();
        var doubt = false;
        var markedInShadow = false;
        for (var o = 0; o < levels.Length; o++)
        {
            var centre = group.Centres[o];
            // Beside a shadow's edge a half-shaded empty bubble looks like a light fill, and beside a clear mark
            // a light one is most likely the answer rubbed out: there only a clear mark counts.
            var inShadow = paper.UnevenLight(centre);
            var from = inShadow ? _settings.MarkedInShadowFrom
                : clear ? _settings.SecondMarkFrom : _settings.MarkedFrom;
            // A light mark whose darkness spreads past the ring as far as it lies inside is a smear (rubbed-out
            // graphite) or a neighbour's spill, not a fill.
            var spread = levels[o] >= from && levels[o] < _settings.ClearMarkFrom
                && (around[o] - aroundBase) / (full - empty) >= _settings.SpreadShare * levels[o];
            // Paper the camera burnt out to white (its print inside the bubbles all but gone) hides how much
            // lighter than it a light fill is: there light fills read as low as erasure residue does elsewhere.
            var faint = _settings.LettersInBubbles ? local < _settings.BurntPrintBelow : rings < _settings.BurntRingBelow;
            var burnt = faint && paper.PaperGrey(centre) >= _settings.BurntPaperFrom;
            var emptyBelow = burnt ? Math.Min(_settings.EmptyOnBurntPaperBelow, _settings.EmptyBelow) : _settings.EmptyBelow;
            // The lower limits are for a light fill alone in its question; beside a clear mark a darkening that faint
            // is the old answer rubbed out, as on a crisp sheet.
            if (clear && !inShadow)
                emptyBelow = Math.Max(emptyBelow, _settings.ResidueBesideClearMarkBelow);
            if (levels[o] >= from && !spread)
            {
                marked.Add(o);
                markedInShadow |= inShadow;
            }
            else if (levels[o] >= emptyBelow)
                doubt = true;
        }
        // A number or booklet position marked twice reads as none: where one of the two lies at a shadow's edge it
        // may be the shadow, and the plainly marked digit or booklet would be dropped.
        if (group.IsField && marked.Count > 1 && markedInShadow)
            doubt = true;
        // A number or a booklet is seldom left out: a field position with nothing marked but a darker option than
        // its empty bubbles may be a light mark the camera softened.
        var darkest = levels.Max();
        if (group.IsField && darkest < _settings.MarkedFrom && darkest >= _settings.FieldEmptyBelow)
            doubt = true;
        // Where the sheet's own full marks stand weakly above its paper (a phone's tone curve and denoiser, a light
        // pencil, blur), a light fill lands as low as erasure residue does on a crisp page: a question left empty but
        // for one option darker than all its others is then a doubt from a lower level.
        if (!group.IsField && marked.Count == 0 && darkest >= loneDoubtFrom
            && levels.Count(l => l >= _settings.LoneSiblingsBelow) == 1)
            doubt = true;
        // In a shadow a fill darkens by the shadow's light, not the page's, and at its edge the half-shaded empty
        // bubbles beside it darken too: a light fill there measures as low as residue does on lit paper.
        if (!group.IsField && marked.Count == 0 && darkest >= _settings.ShadowDoubtFrom
            && (group.Centres.Any(paper.UnevenLight) || paper.PaperGrey(group.Centres[Array.IndexOf(levels, darkest)]) < _settings.DimPaperShare * usualPaper))
            doubt = true;
        return new GroupJudgement(levels, marked, doubt);
    }

    // The level from which a question's lone darkening is a doubt on a sheet of this contrast (full mark above empty
    // bubble): the crisp sheet's empty limit, falling to the weak sheet's limit as the contrast does.
    private double LoneDoubtFrom(double contrast)
    {
        var weakness = (_settings.CrispSheetContrast - contrast) / (_settings.CrispSheetContrast - _settings.WeakSheetContrast);
        return weakness <= 0 ? double.PositiveInfinity
            : _settings.EmptyBelow - Math.Min(1, weakness) * (_settings.EmptyBelow - _settings.WeakSheetLoneDoubtFrom);
    }

    // A question marked more than once is a double mark only when every mark looks like a fill: no ink past its ring
    // on the diagonals (where the neighbours are furthest) beyond what the question's other bubbles show there. One
    // mark past its ring and darker inside than a full fill is an answer filled and then scribbled out (ink laid over
    // ink): it is cancelled and the others stand. Any other mark past its ring (a tick or cross beside a fill, a
    // scribble that may hide no fill) is a doubt; graded as a double mark it would count the scribble. (A number
    // position marked twice is read as no digit at all.)
    private GroupJudgement JudgeSeveralMarks(GroupJudgement group, IReadOnlyList<Point2d> centres, ReadOnlySpan<byte> pixels, int width, int height,
        PaperLevels paper, List<(int Dx, int Dy)> corners, double contrast)
    {
        var outside = new double[centres.Count];
        for (var o = 0; o < centres.Count; o++)
            outside[o] = Darkness(pixels, width, height, paper, centres[o], corners);
        var usual = outside.Order().ElementAt((outside.Length - 1) / 2);
        var pastRing = group.Marked.Where(o => (outside[o] - usual) / contrast >= _settings.DoubleMarkOutsideBelow).ToList();
        if (pastRing.Count == 0)
            return group;
        if (pastRing.Count == 1 && group.Levels[pastRing[0]] >= _settings.ScribbledOutFrom)
            return group with { Marked = [.. group.Marked.Where(o => o != pastRing[0])] };
        return group with { Doubt = true };
    }

    // Whether a question's one light mark is as dark toward its ring as a fill is, above the question's other options
    // there; residue, smeared, fades before it.
    private bool EdgeFilled(int mark, IReadOnlyList<Point2d> centres, ReadOnlySpan<byte> pixels, int width, int height, PaperLevels paper,
        List<(int Dx, int Dy)> edge, double contrast)
    {
        var others = new List<double>(centres.Count - 1);
        for (var o = 0; o < centres.Count; o++)
            if (o != mark)
                others.Add(Darkness(pixels, width, height, paper, centres[o], edge));
        others.Sort();
        var usual = others.Count == 0 ? 0 : others.Count % 2 == 1 ? others[others.Count / 2] : (others[others.Count / 2 - 1] + others[others.Count / 2]) / 2;
        return (Darkness(pixels, width, height, paper, centres[mark], edge) - usual) / contrast >= _settings.MarkEdgeFrom;
    }

    // The median darkness of a group's printed rings.
    private static double RingPrint(IReadOnlyList<Point2d> centres, ReadOnlySpan<byte> pixels, int width, int height, PaperLevels paper, List<(int Dx, int Dy)> ring)
    {
        if (centres.Count == 0)
            return 0;
        var prints = new double[centres.Count];
        for (var o = 0; o < centres.Count; o++)
            prints[o] = Darkness(pixels, width, height, paper, centres[o], ring);
        Array.Sort(prints);
        return prints[(prints.Length - 1) / 2];
    }

    // Every pixel from inner to outer radius.
    private static List<(int Dx, int Dy)> Annulus(double inner, double outer)
    {
        var offsets = new List<(int, int)>();
        var r = (int)Math.Ceiling(outer);
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                var distance = Math.Sqrt(dx * dx + dy * dy);
                if (distance >= inner && distance <= outer)
                    offsets.Add((dx, dy));
            }
        return offsets;
    }

    // The four diagonal corners just past a bubble's ring: within 20 degrees of each diagonal.
    private List<(int Dx, int Dy)> Corners(double radius)
    {
        var from = radius + _settings.OutsideRingGapPx;
        var to = from + Math.Max(2, _settings.OutsideRingWidthShare * radius);
        var offsets = new List<(int, int)>();
        var r = (int)Math.Ceiling(to);
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                var distance = Math.Sqrt(dx * dx + dy * dy);
                if (distance >= from && distance <= to && Math.Abs(Math.Atan2(Math.Abs(dy), Math.Abs(dx)) - Math.PI / 4) <= 0.35)
                    offsets.Add((dx, dy));
            }
        return offsets;
    }

    // 1 - mean grey of the disk over the paper level there; what lies past the image edge is left out.
    private static double Darkness(ReadOnlySpan<byte> pixels, int width, int height, PaperLevels paper, Point2d centre, List<(int Dx, int Dy)> offsets)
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
        return Math.Max(0, 1 - sum / count / Math.Max(1.0, paper.PaperGrey(centre)));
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

    public void Dispose() => _paper.Dispose();
}
