using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Hand;

/// <summary>
/// One student marking a printed FMT, classic or marked-form sheet by hand, as <see cref="HandHabits"/> says, and the
/// truth of what the sheet then shows. Marks are laid as an ink density over the page: graphite only where the paper's
/// tooth stands above what the pencil's pressure reaches (light pressure leaves white gaps), a ballpoint's ink evenly
/// and blue; an eraser keeps a share of the graphite, spreads a grey halo and drops crumbs.
/// <para>
/// The truth is measured on the marked page against the sheet's own full marks: each bubble's darkness (1 - marked /
/// blank grey) over the bubble, over its centre and over its core, as a share of the median centre darkness of the
/// student's careful fills. A bubble counts when the bubble's and the centre's shares reach <see cref="CountsFrom"/>,
/// does not when all three stay at or under <see cref="NeverCountsUpTo"/>, and is a doubt in between; a mark the
/// student meant (a fill of any kind, a dot) that stays under a quarter is a doubt too, not an empty bubble; a mark crossed out with an X is always a doubt. A question
/// with a doubt, or with two marks, has the answer '?' and lists in <see cref="SheetTruth.Doubts"/> every read a careful
/// grader could give: each marked option alone, and the read with any of the doubtful ones (two marks read as the
/// first in the row); when that leaves one read, it is the answer. Student number and booklet are filled carefully and
/// checked clear.
/// </para>
/// </summary>
public sealed class HandStudent
{
    public const double CountsFrom = 0.35;
    public const double NeverCountsUpTo = 0.25;
    // Below this share a meant mark is taken as not made at all.
    private const double VisibleFrom = 0.05;
    // The shares of the bubble's radius measured as its centre and as its core: a dot shows in the core.
    private const double CentreShare = 0.55;
    private const double CoreShare = 0.3;
    // A full mark's darkness when a sheet has no careful fill to measure it by.
    private const double FallbackFullDarkness = 0.6;

    private enum Kind { Fill, Sloppy, Partial, Dot, Light, Erased, Crossed }

    private sealed record Mark(MarkableGroup Group, int Option, Kind Kind);

    // Absorb: how strongly the ink takes each of blue, green and red; Spacing: hatch lines apart, in widths.
    private sealed record Tool(string Name, bool Graphite, double WidthMm, double Strength, double Pressure, double Spacing, double[] Absorb);

    private readonly IReadOnlyList<MarkableGroup> _number;
    private readonly MarkableGroup? _booklet;
    private readonly IReadOnlyList<MarkableGroup> _questions;
    private readonly double _radiusMm;
    private readonly Tool _tool;
    private readonly bool _sloppy;
    private readonly List<Mark> _marks = [];
    private readonly List<Point2d> _strays = [];
    private readonly string _digits;
    private readonly int _seed;

    private HandStudent(MarkableSheet sheet, HandHabits habits, Random random)
    {
        var (number, numberDigits, reversed, booklet, questions, radiusMm, stray) = sheet;
        (_number, _booklet, _questions, _radiusMm) = (number, booklet, questions, radiusMm);
        double Between(double a, double b) => a + (b - a) * random.NextDouble();
        var pick = random.NextDouble();
        _tool = pick < habits.MechanicalPencilChance
            ? new Tool("mechanical pencil", true, Between(0.45, 0.6), Between(0.75, 0.95), Between(0.6, 0.9), Between(1.3, 1.9), [1, 1, 1])
            : pick < habits.MechanicalPencilChance + habits.SoftPencilChance
                ? new Tool("2B pencil", true, Between(0.85, 1.2), Between(1.0, 1.3), Between(0.7, 0.95), Between(0.7, 0.9), [1, 1, 1])
                : new Tool("blue ballpoint", false, Between(0.35, 0.45), Between(0.9, 1.2), 1, Between(0.9, 1.2), [0.3, 0.95, 1.5]);
        _sloppy = random.NextDouble() < habits.SloppyStudentChance;
        var gone = _tool.Graphite ? Kind.Erased : Kind.Crossed;

        var (count, leadingZero) = number.Count == 0 ? (0, false) : numberDigits(random);
        _digits = count == 0 ? "" : (leadingZero ? random.Next(10) : 1 + random.Next(9)) + string.Concat(Enumerable.Range(1, count - 1).Select(_ => random.Next(10)));
        var columns = reversed ? new string([.. _digits.Reverse()]) : _digits;
        var changed = _tool.Graphite && columns.Length > 0 && random.NextDouble() < habits.ChangedDigitChance ? random.Next(columns.Length) : -1;
        for (var i = 0; i < columns.Length && i < number.Count; i++)
        {
            var option = number[i].Characters.IndexOf(columns[i], StringComparison.Ordinal);
            if (option < 0)
                continue;
            if (i == changed)
                _marks.Add(new Mark(number[i], (option + 1 + random.Next(number[i].Characters.Length - 1)) % number[i].Characters.Length, Kind.Erased));
            _marks.Add(new Mark(number[i], option, Kind.Fill));
        }
        if (booklet is not null)
        {
            var option = random.Next(booklet.Characters.Length);
            Booklet = booklet.Characters[option].ToString();
            _marks.Add(new Mark(booklet, option, Kind.Fill));
        }
        else
            Booklet = "";

        foreach (var question in questions)
        {
            var options = Enumerable.Range(0, question.Characters.Length).Where(o => question.Characters[o] != ' ').ToList();
            if (options.Count == 0)
                continue;
            var answer = options[random.Next(options.Count)];
            if (random.NextDouble() < habits.EmptyChance)
            {
                if (random.NextDouble() < habits.CancelledEmptyChance)
                    _marks.Add(new Mark(question, answer, gone));
                continue;
            }
            if (options.Count > 1 && random.NextDouble() < habits.ChangedAnswerChance)
                _marks.Add(new Mark(question, options.Where(o => o != answer).ElementAt(random.Next(options.Count - 1)), gone));
            var roll = random.NextDouble();
            var kind = roll < habits.PartialChance ? Kind.Partial
                : roll < habits.PartialChance + habits.DotChance ? Kind.Dot
                : roll < habits.PartialChance + habits.DotChance + habits.LightChance ? Kind.Light
                : _sloppy ? Kind.Sloppy : Kind.Fill;
            _marks.Add(new Mark(question, answer, kind));
        }
        for (var i = 0; stray is not null && i < random.Next(habits.MaxStrayMarks + 1); i++)
            _strays.Add(stray(random));
        _seed = random.Next();
    }

    /// <summary>The booklet the student marks (empty when the sheet has none): the code printed on the sheet depends on it.</summary>
    public string Booklet { get; }

    /// <summary>The student number the sheet carries (empty when it has no number grid).</summary>
    public string StudentNumber => _digits;

    /// <summary>A student of <paramref name="habits"/> for an FMT sheet of <paramref name="layout"/>, drawn from <paramref name="random"/>.</summary>
    public static HandStudent Draw(FmtSheetLayout layout, HandHabits habits, Random random) => new(MarkableSheet.Of(layout), habits, random);

    /// <summary>A student of <paramref name="habits"/> for a classic sheet of <paramref name="layout"/>: every number column filled.</summary>
    public static HandStudent Draw(ClassicSheetLayout layout, HandHabits habits, Random random) => new(MarkableSheet.Of(layout), habits, random);

    /// <summary>A student of <paramref name="habits"/> for the marked form <paramref name="form"/>: a 4-digit number, no booklet.</summary>
    public static HandStudent Draw(VarselSheetForm form, HandHabits habits, Random random) => new(MarkableSheet.Of(form), habits, random);

    /// <summary>
    /// Marks <paramref name="page"/> (the printed, unfilled sheet, printed with <paramref name="code"/>) and returns its
    /// truth, measured on the marked page.
    /// </summary>
    public SheetTruth MarkOn(PrintPage page, string code)
    {
        using var blank = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        var random = new Random(_seed);
        using var tooth = Tooth(page.Image.Size(), random.Next());
        using var density = new Mat(page.Image.Size(), MatType.CV_32FC1, Scalar.All(0));
        var radius = page.ToPx(_radiusMm);
        foreach (var mark in _marks)
            Lay(page, mark, radius, tooth, density, random);
        foreach (var at in _strays)
        {
            var p = page.ToPx(at.X, at.Y);
            var angle = random.NextDouble() * Math.PI;
            var half = random.NextDouble() < 0.4 ? 0.3 : page.ToPx(0.3 + 0.6 * random.NextDouble());
            var d = new Point2d(Math.Cos(angle) * half, Math.Sin(angle) * half);
            Stroke(page, [[new Point2d(p.X - d.X, p.Y - d.Y), new Point2d(p.X + d.X, p.Y + d.Y)]], 1, tooth, density);
        }
        Apply(page.Image, density);
        using var marked = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        return Truth(page, blank, marked, code, radius);
    }

    private SheetTruth Truth(PrintPage page, Mat blank, Mat marked, string code, double radius)
    {
        (double Whole, double Centre, double Core) At(MarkableGroup group, int option) => Darkness(blank, marked, page.ToPx(group.Centres[option].X, group.Centres[option].Y), radius);
        var fills = _marks.Where(m => m.Kind is Kind.Fill or Kind.Sloppy && !IsCrossed(m.Group, m.Option)).Select(m => At(m.Group, m.Option).Centre).Order().ToList();
        var full = fills.Count == 0 ? FallbackFullDarkness : Math.Max(0.05, fills[fills.Count / 2]);
        (List<int> Marked, List<int> Doubtful) Judge(MarkableGroup group)
        {
            var (marks, doubts) = (new List<int>(), new List<int>());
            for (var o = 0; o < group.Centres.Length; o++)
            {
                var (whole, centre, core) = At(group, o);
                var (low, high) = (Math.Min(whole, centre) / full, Math.Max(Math.Max(whole, centre), core) / full);
                // Ink the student did not mean stays out at a quarter of a mark; a meant mark that small (a sliver of a
                // partial fill, a tiny dot) is still plainly meant, so a grader could not be sure either way.
                if (high <= NeverCountsUpTo && !(high > VisibleFrom && IsMeant(group, o)))
                    continue;
                if (low >= CountsFrom && !IsCrossed(group, o))
                    marks.Add(o);
                else
                    doubts.Add(o);
            }
            return (marks, doubts);
        }

        foreach (var group in _booklet is null ? _number : [.. _number, _booklet])
        {
            var (marks, doubts) = Judge(group);
            var wanted = _marks.Where(m => m.Group == group && m.Kind == Kind.Fill).Select(m => m.Option).ToList();
            if (doubts.Count > 0 || !marks.SequenceEqual(wanted))
                throw new InvalidOperationException($"The hand drew an unclear {group.Field} ({_tool.Name}).");
        }

        var answers = new List<char>();
        var doubtful = new List<string>();
        foreach (var question in _questions)
        {
            var (marks, doubts) = Judge(question);
            var reads = new SortedSet<char>();
            for (var subset = 0; subset < 1 << doubts.Count; subset++)
                reads.Add(Read(question, [.. marks, .. doubts.Where((_, k) => (subset >> k & 1) == 1)]));
            // Two marks, or one beside a doubtful one: a grader could take either.
            if (marks.Count + doubts.Count >= 2)
                foreach (var o in marks.Concat(doubts))
                    reads.Add(question.Characters[o]);
            if (reads.Count == 1)
            {
                answers.Add(reads.Min);
                continue;
            }
            answers.Add(SheetTruth.Doubt);
            doubtful.Add($"Q{answers.Count}={string.Join("/", reads)}");
        }
        return new SheetTruth("", code, _number.Count == 0 ? "" : _digits, Booklet, new string([.. answers]))
        {
            Doubts = doubtful.Count == 0 ? null : string.Join(" ", doubtful),
            Erased = Erasures(),
            Pen = _tool.Name,
        };
    }

    // The rubbed-out bubbles as the kit lists them ("Q12=C", "N3=5": the number's third column).
    private string? Erasures()
    {
        var list = _marks.Where(m => m.Kind == Kind.Erased).Select(m =>
            m.Group.Field == SheetField.Answer ? $"Q{_questions.ToList().IndexOf(m.Group) + 1}={m.Group.Characters[m.Option]}"
            : $"N{_number.ToList().IndexOf(m.Group) + 1}={m.Group.Characters[m.Option]}").ToList();
        return list.Count == 0 ? null : string.Join(" ", list);
    }

    private bool IsMeant(MarkableGroup group, int option) =>
        _marks.Any(m => m.Group == group && m.Option == option && m.Kind is Kind.Fill or Kind.Sloppy or Kind.Partial or Kind.Dot or Kind.Light);

    private bool IsCrossed(MarkableGroup group, int option) => _marks.Any(m => m.Group == group && m.Option == option && m.Kind == Kind.Crossed);

    private static char Read(MarkableGroup group, IReadOnlyCollection<int> marks) => marks.Count == 0 ? SheetFill.Empty : group.Characters[marks.Min()];

    // Mean darkness (1 - marked / blank) over the bubble, its centre and its core.
    private static (double Whole, double Centre, double Core) Darkness(Mat blank, Mat marked, Point2d centre, double radius)
    {
        var half = (int)Math.Ceiling(radius) + 1;
        var box = new Rect((int)Math.Round(centre.X) - half, (int)Math.Round(centre.Y) - half, 2 * half + 1, 2 * half + 1)
            .Intersect(new Rect(0, 0, blank.Width, blank.Height));
        using var before = new Mat(blank, box).Clone();
        using var after = new Mat(marked, box).Clone();
        before.GetArray(out byte[] b);
        after.GetArray(out byte[] a);
        double whole = 0, inner = 0, core = 0;
        int nWhole = 0, nInner = 0, nCore = 0;
        for (var y = 0; y < box.Height; y++)
            for (var x = 0; x < box.Width; x++)
            {
                var r = Math.Sqrt(Math.Pow(box.X + x - centre.X, 2) + Math.Pow(box.Y + y - centre.Y, 2));
                if (r > radius)
                    continue;
                var dark = Math.Clamp(1 - a[y * box.Width + x] / Math.Max(1.0, b[y * box.Width + x]), 0, 1);
                whole += dark;
                nWhole++;
                if (r <= radius * CentreShare)
                {
                    inner += dark;
                    nInner++;
                }
                if (r <= radius * CoreShare)
                {
                    core += dark;
                    nCore++;
                }
            }
        return (whole / Math.Max(1, nWhole), inner / Math.Max(1, nInner), core / Math.Max(1, nCore));
    }

    // The paper's tooth: heights in [0, 1] varying over a pixel or two.
    private static Mat Tooth(Size size, int seed)
    {
        var tooth = new Mat(size, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(tooth, DistributionType.Normal, Scalar.All(0), Scalar.All(1));
        Cv2.GaussianBlur(tooth, tooth, new Size(0, 0), 0.8);
        Cv2.MeanStdDev(tooth, out var mean, out var deviation);
        // Standardised, then a quarter of a unit per deviation about the middle.
        Cv2.Subtract(tooth, mean, tooth);
        Cv2.Multiply(tooth, Scalar.All(0.25 / Math.Max(1e-6, deviation.Val0)), tooth);
        Cv2.Add(tooth, Scalar.All(0.5), tooth);
        return tooth;
    }

    private void Lay(PrintPage page, Mark mark, double radius, Mat tooth, Mat density, Random random)
    {
        double Between(double a, double b) => a + (b - a) * random.NextDouble();
        var mm = mark.Group.Centres[mark.Option];
        var centre = page.ToPx(mm.X, mm.Y);
        var width = page.ToPx(_tool.WidthMm);
        var careful = mark.Group.Field != SheetField.Answer;
        Point2d Off(double share)
        {
            var a = random.NextDouble() * 2 * Math.PI;
            var d = share * radius;
            return new Point2d(centre.X + d * Math.Cos(a), centre.Y + d * Math.Sin(a));
        }
        switch (mark.Kind)
        {
            case Kind.Fill:
                Stroke(page, Fill(Off(careful ? Between(0, 0.04) : Between(0, 0.08)), radius * Between(0.92, 1.04), width, 1, 1, random), 1, tooth, density);
                break;
            case Kind.Sloppy:
                Stroke(page, Fill(Off(Between(0.12, 0.38)), radius * Between(0.95, 1.3), width, 1, 1, random), 1, tooth, density);
                break;
            case Kind.Partial:
                Stroke(page, Fill(Off(Between(0, 0.1)), radius * Between(0.9, 1.0), width, 1, Between(0.25, 0.75), random), 1, tooth, density);
                break;
            case Kind.Dot:
                Stroke(page, Fill(Off(Between(0, 0.15)), radius * Between(0.2, 0.4), width, 1, 1, random), 1, tooth, density);
                break;
            case Kind.Light:
                // A pencil pressed lightly; a ballpoint's loose loops.
                Stroke(page, Fill(Off(Between(0, 0.1)), radius * Between(0.88, 1.02), width, _tool.Graphite ? 1 : Between(1.8, 2.8), 1, random),
                    _tool.Graphite ? Between(0.3, 0.6) : 1, tooth, density);
                break;
            case Kind.Erased:
            {
                // Rubbed out: a share of the graphite stays, smeared into a halo, and crumbs fall about.
                using var layer = new Mat(density.Size(), MatType.CV_32FC1, Scalar.All(0));
                var box = Stroke(page, Fill(Off(Between(0, 0.1)), radius * Between(0.92, 1.1), width, 1, 1, random), 1, tooth, layer);
                var grow = (int)Math.Ceiling(radius * 1.5);
                box = new Rect(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow).Intersect(new Rect(0, 0, density.Width, density.Height));
                using var region = new Mat(layer, box);
                // What stays is a share of the fill's darkness, not of its graphite: a heavy soft-pencil fill rubbed out
                // leaves as faint a trace as a light one.
                using var halo = new Mat();
                Cv2.GaussianBlur(region, halo, new Size(0, 0), radius * Between(0.25, 0.45));
                Faded(region, careful ? Between(0.02, 0.06) : Between(0.04, 0.2));
                Faded(halo, careful ? 0.02 : Between(0.03, 0.08));
                Cv2.Add(region, halo, region);
                using (var target = new Mat(density, box))
                    Cv2.Add(target, region, target);
                for (var i = 0; !careful && i < random.Next(2, 7); i++)
                {
                    var at = Off(Between(1.1, 2.6));
                    var blob = Math.Max(1, (int)page.ToPx(Between(0.12, 0.3)));
                    var spot = new Rect((int)at.X - blob - 1, (int)at.Y - blob - 1, 2 * blob + 3, 2 * blob + 3).Intersect(new Rect(0, 0, density.Width, density.Height));
                    if (spot.Width <= 0 || spot.Height <= 0)
                        continue;
                    using var crumb = new Mat(spot.Size, MatType.CV_8UC1, Scalar.All(0));
                    Cv2.Circle(crumb, new Point((int)at.X - spot.X, (int)at.Y - spot.Y), blob, Scalar.All(255), -1, LineTypes.AntiAlias);
                    using var crumbDensity = new Mat();
                    crumb.ConvertTo(crumbDensity, MatType.CV_32FC1, Between(0.1, 0.4) / 255);
                    using var target = new Mat(density, spot);
                    Cv2.Add(target, crumbDensity, target);
                }
                break;
            }
            case Kind.Crossed:
            {
                Stroke(page, Fill(Off(Between(0, 0.12)), radius * Between(0.9, 1.05), width, 1, 1, random), 1, tooth, density);
                var k = radius * Between(1.1, 1.5);
                var turn = Between(-0.3, 0.3);
                var (c, s) = (Math.Cos(Math.PI / 4 + turn), Math.Sin(Math.PI / 4 + turn));
                Stroke(page, [[new Point2d(centre.X - k * c, centre.Y - k * s), new Point2d(centre.X + k * c, centre.Y + k * s)],
                    [new Point2d(centre.X - k * s, centre.Y + k * c), new Point2d(centre.X + k * s, centre.Y - k * c)]], 1, tooth, density, widthScale: 1.5);
                break;
            }
        }
    }

    // Turns a density into the one whose darkness (1 - e^-density) is that share of the original's darkness.
    private static void Faded(Mat density, double share)
    {
        using var light = new Mat();
        Cv2.Multiply(density, Scalar.All(-1), light);
        Cv2.Exp(light, light);
        // 1 - share x (1 - light)
        Cv2.Multiply(light, Scalar.All(share), light);
        Cv2.Add(light, Scalar.All(1 - share), light);
        Cv2.Log(light, light);
        Cv2.Multiply(light, Scalar.All(-1), density);
    }

    // The strokes that fill a disc of reach about c: a pencil hatches back and forth, a ballpoint spirals in.
    // loose widens the lines' spacing; cover keeps only that share of the disc's width (a partial fill).
    private List<List<Point2d>> Fill(Point2d c, double reach, double width, double loose, double cover, Random random)
    {
        var spacing = Math.Max(1, width * _tool.Spacing * loose);
        var path = new List<Point2d>();
        if (!_tool.Graphite)
        {
            var start = random.NextDouble() * 2 * Math.PI;
            for (var angle = 0.0; ; angle += 0.25)
            {
                var rho = reach - width / 2 - spacing * angle / (2 * Math.PI);
                if (rho <= 0)
                    break;
                var a = start + angle;
                var p = new Point2d(c.X + rho * Math.Cos(a), c.Y + rho * Math.Sin(a));
                // A partial fill: the scribble stops short of one side.
                if ((p.X - c.X) * Math.Cos(start) + (p.Y - c.Y) * Math.Sin(start) <= reach * (2 * cover - 1))
                    path.Add(p);
            }
            return path.Count < 2 ? [[c, new Point2d(c.X + 0.5, c.Y)]] : [path];
        }
        var tilt = random.NextDouble() * Math.PI;
        var (dx, dy) = (Math.Cos(tilt), Math.Sin(tilt));
        var flip = false;
        for (var across = -reach + spacing / 2; across < -reach + 2 * reach * cover; across += spacing)
        {
            var half = Math.Sqrt(Math.Max(0, reach * reach - across * across)) * (0.92 + 0.12 * random.NextDouble());
            var (mx, my) = (c.X - dy * across, c.Y + dx * across);
            var (a, b) = (new Point2d(mx - dx * half, my - dy * half), new Point2d(mx + dx * half, my + dy * half));
            path.Add(flip ? b : a);
            path.Add(flip ? a : b);
            flip = !flip;
        }
        return path.Count < 2 ? [[c, new Point2d(c.X + 0.5, c.Y)]] : [path];
    }

    // Lays strokes into the density: graphite where the tooth stands above the pressure's reach, ink evenly. Returns the box touched.
    private Rect Stroke(PrintPage page, List<List<Point2d>> strokes, double pressureScale, Mat tooth, Mat density, double widthScale = 1)
    {
        var width = page.ToPx(_tool.WidthMm) * widthScale;
        var all = strokes.SelectMany(s => s).ToList();
        var margin = width + 2;
        var x0 = (int)Math.Floor(all.Min(p => p.X) - margin);
        var y0 = (int)Math.Floor(all.Min(p => p.Y) - margin);
        var box = new Rect(x0, y0, (int)Math.Ceiling(all.Max(p => p.X) + margin) - x0 + 1, (int)Math.Ceiling(all.Max(p => p.Y) + margin) - y0 + 1)
            .Intersect(new Rect(0, 0, density.Width, density.Height));
        if (box.Width <= 0 || box.Height <= 0)
            return new Rect(0, 0, 1, 1);
        using var mask = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        const int shift = 3;
        var lines = strokes.Select(s => s.Select(p => new Point((int)Math.Round((p.X - box.X) * (1 << shift)), (int)Math.Round((p.Y - box.Y) * (1 << shift)))));
        Cv2.Polylines(mask, lines, false, Scalar.All(255), Math.Max(1, (int)Math.Round(width)), LineTypes.AntiAlias, shift);
        using var laid = new Mat();
        mask.ConvertTo(laid, MatType.CV_32FC1, _tool.Strength / 255);
        using var paper = new Mat(tooth, box);
        using var take = new Mat();
        if (_tool.Graphite)
        {
            // Graphite catches on the tooth's peaks: the lighter the pressure, the fewer peaks it reaches.
            var reach = 1 - _tool.Pressure * pressureScale;
            Cv2.Subtract(paper, Scalar.All(reach - 0.15), take);
            Cv2.Multiply(take, Scalar.All(1 / 0.3), take);
        }
        else
            Cv2.AddWeighted(paper, 0.3, paper, 0, 0.7, take);
        Cv2.Max(take, Scalar.All(0), take);
        Cv2.Min(take, Scalar.All(1), take);
        Cv2.Multiply(laid, take, laid);
        using var target = new Mat(density, box);
        Cv2.Add(target, laid, target);
        return box;
    }

    // Each channel keeps exp(-density x absorb) of its light.
    private void Apply(Mat image, Mat density)
    {
        using var wide = new Mat();
        image.ConvertTo(wide, MatType.CV_32FC3);
        var channels = wide.Split();
        for (var c = 0; c < 3; c++)
        {
            using var keep = new Mat();
            Cv2.Multiply(density, Scalar.All(-_tool.Absorb[c]), keep);
            Cv2.Exp(keep, keep);
            Cv2.Multiply(channels[c], keep, channels[c]);
        }
        Cv2.Merge(channels, wide);
        foreach (var channel in channels)
            channel.Dispose();
        wide.ConvertTo(image, MatType.CV_8UC3);
    }
}
