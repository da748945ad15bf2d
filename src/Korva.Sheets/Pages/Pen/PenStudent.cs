using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Pen;

/// <summary>
/// One student marking a printed FMT or classic sheet with a pen or pencil as <see cref="PenHabits"/> says, and the truth of what
/// the sheet then shows. The truth is measured on the marked page, not assumed: each bubble's ink is taken as a share
/// of the sheet's own full mark (the median darkness of the student's full fills, the number's and booklet's among
/// them) over the bubble and over its centre, as a reader judges marks against the sheet. A mark the
/// student meant (a fill, a light fill, a tick, a cross, a circled option) counts when both shares reach
/// <see cref="CountsFrom"/>; below that it is a doubt. Ink the student did not mean (an erasure's smudge, a scribbled-out
/// answer, a stray mark) never counts when both shares stay at or under <see cref="NeverCountsUpTo"/>; above that it
/// is a doubt. A question with a doubt has the answer '?' and lists in <see cref="SheetTruth.Doubts"/> every answer a
/// right read may give (the clear marks with or without any of the doubtful ones; two marks read as the first in the
/// row); when that leaves one read, it is the answer. Student number and booklet are always filled clearly.
/// </summary>
public sealed class PenStudent
{
    // The darkness of a full mark when a sheet has no full fill to measure it by.
    private const double FallbackFullDarkness = 0.75;
    public const double CountsFrom = 0.35;
    public const double NeverCountsUpTo = 0.25;
    private const double CentreShare = 0.6;

    private enum Kind { Fill, LightFill, VeryLightFill, Tick, Cross, Circle, Erased, ScribbledOut, Stray }

    private sealed record Mark(MarkableGroup Group, int Option, Kind Kind);

    private sealed record Instrument(string Name, Scalar Colour, double WidthMm, double Opacity, bool Graphite);

    private readonly IReadOnlyList<MarkableGroup> _number;
    private readonly MarkableGroup? _booklet;
    private readonly IReadOnlyList<MarkableGroup> _questions;
    private readonly double _radiusMm;
    private readonly Instrument _pen;
    private readonly List<Mark> _marks = [];
    private readonly List<(Point2d AtMm, double LengthMm, double Angle)> _strays = [];
    private readonly string _digits;
    private readonly int _seed;

    private PenStudent(MarkableSheet sheet, PenHabits habits, Random random)
    {
        var (number, numberDigits, reversed, booklet, questions, radiusMm, stray) = sheet;
        (_number, _booklet, _questions, _radiusMm) = (number, booklet, questions, radiusMm);
        double Between(double a, double b) => a + (b - a) * random.NextDouble();
        var pick = random.NextDouble();
        _pen = pick < habits.BallpointChance
            ? new Instrument("ballpoint", random.Next(3) == 0 ? new Scalar(45, 40, 40) : new Scalar(Between(130, 170), Between(50, 80), Between(20, 40)),
                Between(0.35, 0.5), Between(0.8, 0.95), Graphite: false)
            : pick < habits.BallpointChance + habits.FeltPenChance
                ? new Instrument("felt pen", random.Next(2) == 0 ? new Scalar(30, 30, 35) : new Scalar(110, 40, 20), Between(0.9, 1.3), 0.95, Graphite: false)
                : new Instrument("pencil", Scalar.All(Between(55, 85)), Between(0.55, 0.8), Between(0.8, 0.95), Graphite: true);
        var style = random.NextDouble();
        var habitual = style < habits.TickerChance ? Kind.Tick
            : style < habits.TickerChance + habits.CrosserChance ? Kind.Cross
            : style < habits.TickerChance + habits.CrosserChance + habits.CirclerChance ? Kind.Circle
            : Kind.Fill;

        // Number and booklet: clear fills; an erased other digit now and then in a pencil's column.
        var (count, leadingZero) = number.Count == 0 ? (0, false) : numberDigits(random);
        _digits = count == 0 ? "" : (leadingZero ? random.Next(10) : 1 + random.Next(9)) + string.Concat(Enumerable.Range(1, count - 1).Select(_ => random.Next(10)));
        var columns = reversed ? new string(_digits.Reverse().ToArray()) : _digits;
        for (var i = 0; i < columns.Length && i < number.Count; i++)
        {
            var column = number[i];
            var option = column.Characters.IndexOf(columns[i], StringComparison.Ordinal);
            if (option < 0)
                continue;
            _marks.Add(new Mark(column, option, Kind.Fill));
            if (_pen.Graphite && random.NextDouble() < habits.ChangedAnswerChance && column.Characters.Length > 1)
                _marks.Add(new Mark(column, (option + 1 + random.Next(column.Characters.Length - 1)) % column.Characters.Length, Kind.Erased));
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
            var empty = random.NextDouble() < habits.EmptyChance;
            var answer = options[random.Next(options.Count)];
            var other = options.Count > 1 ? options.Where(o => o != answer).ElementAt(random.Next(options.Count - 1)) : -1;
            var gone = _pen.Graphite ? Kind.Erased : Kind.ScribbledOut;
            if (empty)
            {
                if (random.NextDouble() < habits.ErasedEmptyChance)
                    _marks.Add(new Mark(question, answer, gone));
                continue;
            }
            var roll = random.NextDouble();
            var kind = roll < habits.VeryLightFillChance ? Kind.VeryLightFill
                : roll < habits.VeryLightFillChance + habits.LightFillChance ? Kind.LightFill
                : habitual != Kind.Fill && random.NextDouble() < 0.85 ? habitual
                : Kind.Fill;
            _marks.Add(new Mark(question, answer, kind));
            if (other >= 0 && random.NextDouble() < habits.ChangedAnswerChance)
                _marks.Add(new Mark(question, other, gone));
        }

        for (var i = 0; stray is not null && i < random.Next(habits.MaxStrayMarks + 1); i++)
            _strays.Add((stray(random), random.NextDouble() < 0.5 ? 0 : Between(0.5, 1.2), random.NextDouble() * Math.PI));
        _seed = random.Next();
    }

    /// <summary>The booklet the student marks (empty when the sheet has none): the code printed on the sheet depends on it.</summary>
    public string Booklet { get; }

    /// <summary>A student of <paramref name="habits"/> for an FMT sheet of <paramref name="layout"/>, drawn from <paramref name="random"/>.</summary>
    public static PenStudent Draw(FmtSheetLayout layout, PenHabits habits, Random random) => new(MarkableSheet.Of(layout), habits, random);

    /// <summary>A student of <paramref name="habits"/> for a classic sheet of <paramref name="layout"/>: every number column filled.</summary>
    public static PenStudent Draw(ClassicSheetLayout layout, PenHabits habits, Random random) => new(MarkableSheet.Of(layout), habits, random);

    /// <summary>
    /// Marks <paramref name="page"/> (the printed, unfilled sheet of the layout, printed with <paramref name="code"/>)
    /// and returns its truth, measured on the marked page.
    /// </summary>
    public SheetTruth MarkOn(PrintPage page, string code)
    {
        using var blank = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        var random = new Random(_seed);
        var radius = page.ToPx(_radiusMm);
        foreach (var mark in _marks)
            Draw(page, mark, radius, random);
        foreach (var (at, length, angle) in _strays)
        {
            var p = page.ToPx(at.X, at.Y);
            var half = page.ToPx(length) / 2;
            var d = new Point2d(Math.Cos(angle) * half, Math.Sin(angle) * half);
            Ink(page, [[new Point2d(p.X - d.X, p.Y - d.Y), new Point2d(p.X + d.X + 0.5, p.Y + d.Y)]], _pen.Colour, page.ToPx(_pen.WidthMm), _pen.Opacity, random);
        }
        using var marked = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        return Truth(page, blank, marked, code, radius);
    }

    private SheetTruth Truth(PrintPage page, Mat blank, Mat marked, string code, double radius)
    {
        double Whole(MarkableGroup group, int option) => Shares(blank, marked, page.ToPx(group.Centres[option].X, group.Centres[option].Y), radius).Whole;
        var fills = _marks.Where(m => m.Kind == Kind.Fill).Select(m => Whole(m.Group, m.Option)).Order().ToList();
        var full = fills.Count == 0 ? FallbackFullDarkness : fills[fills.Count / 2];
        var meant = _marks.Where(m => m.Kind is not (Kind.Erased or Kind.ScribbledOut or Kind.Stray)).Select(m => (m.Group, m.Option)).ToHashSet();
        (List<int> Marked, List<int> Doubtful) Judge(MarkableGroup group)
        {
            var (marks, doubts) = (new List<int>(), new List<int>());
            for (var o = 0; o < group.Centres.Length; o++)
            {
                var c = group.Centres[o];
                var (whole, centre) = Shares(blank, marked, page.ToPx(c.X, c.Y), radius);
                (whole, centre) = (whole / full, centre / full);
                if (meant.Contains((group, o)))
                {
                    if (Math.Min(whole, centre) >= CountsFrom)
                        marks.Add(o);
                    else
                        doubts.Add(o);
                }
                else if (Math.Max(whole, centre) > NeverCountsUpTo)
                    doubts.Add(o);
            }
            return (marks, doubts);
        }

        foreach (var group in _booklet is null ? _number : [.. _number, _booklet])
        {
            var (marks, doubts) = Judge(group);
            var wanted = _marks.Where(m => m.Group == group && m.Kind == Kind.Fill).Select(m => m.Option).ToList();
            if (doubts.Count > 0 || !marks.SequenceEqual(wanted))
                throw new InvalidOperationException($"The pen drew an unclear {group.Field} ({_pen.Name}).");
        }

        var answers = new List<char>();
        var doubtful = new List<string>();
        foreach (var question in _questions)
        {
            var (marks, doubts) = Judge(question);
            if (doubts.Count == 0)
            {
                answers.Add(Read(question, marks));
                continue;
            }
            var reads = new SortedSet<char>();
            for (var subset = 0; subset < 1 << doubts.Count; subset++)
                reads.Add(Read(question, [.. marks, .. doubts.Where((_, k) => (subset >> k & 1) == 1)]));
            // Doubtful ink that cannot change the read (a faint smudge after the first of two marks) leaves one right read.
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
            Pen = _pen.Name,
        };
    }

    // A question's read: empty, its one mark, or the first of several in the row.
    private static char Read(MarkableGroup group, IReadOnlyCollection<int> marks) =>
        marks.Count == 0 ? SheetFill.Empty : group.Characters[marks.Min()];

    // The mean darkness (1 - marked / blank) over the bubble and over its centre.
    private static (double Whole, double Centre) Shares(Mat blank, Mat marked, Point2d centre, double radius)
    {
        var half = (int)Math.Ceiling(radius) + 1;
        var box = new Rect((int)Math.Round(centre.X) - half, (int)Math.Round(centre.Y) - half, 2 * half + 1, 2 * half + 1)
            .Intersect(new Rect(0, 0, blank.Width, blank.Height));
        using var before = new Mat(blank, box).Clone();
        using var after = new Mat(marked, box).Clone();
        before.GetArray(out byte[] b0);
        after.GetArray(out byte[] a0);
        double whole = 0, inner = 0;
        int nWhole = 0, nInner = 0;
        for (var y = 0; y < box.Height; y++)
            for (var x = 0; x < box.Width; x++)
            {
                var dx = box.X + x - centre.X;
                var dy = box.Y + y - centre.Y;
                var r = Math.Sqrt(dx * dx + dy * dy);
                if (r > radius)
                    continue;
                var b = Math.Max(1.0, b0[y * box.Width + x]);
                var darkness = Math.Clamp(1 - a0[y * box.Width + x] / b, 0, 1);
                whole += darkness;
                nWhole++;
                if (r <= radius * CentreShare)
                {
                    inner += darkness;
                    nInner++;
                }
            }
        return (whole / Math.Max(1, nWhole), inner / Math.Max(1, nInner));
    }

    private void Draw(PrintPage page, Mark mark, double radius, Random random)
    {
        var mm = mark.Group.Centres[mark.Option];
        var c = page.ToPx(mm.X, mm.Y);
        double Between(double a, double b) => a + (b - a) * random.NextDouble();
        var width = page.ToPx(_pen.WidthMm);
        var opacity = _pen.Opacity;
        switch (mark.Kind)
        {
            case Kind.Fill:
                Ink(page, Hatching(c, radius * Between(0.9, 1.05), width, random), _pen.Colour, width, opacity, random);
                break;
            case Kind.LightFill:
                Ink(page, Hatching(c, radius * Between(0.85, 1.0), width, random), _pen.Colour, width, opacity * Between(0.4, 0.65), random);
                break;
            case Kind.VeryLightFill:
                Ink(page, Hatching(c, radius * Between(0.8, 1.0), width, random), _pen.Colour, width, opacity * Between(0.15, 0.38), random);
                break;
            case Kind.Tick:
            {
                var s = radius * Between(0.8, 1.4);
                var turn = Between(-0.3, 0.3);
                var o = new Point2d(c.X + Between(-0.2, 0.2) * radius, c.Y + Between(-0.2, 0.2) * radius);
                Ink(page, [[Turned(o, -0.55 * s, -0.05 * s, turn), Turned(o, -0.1 * s, 0.5 * s, turn), Turned(o, 0.95 * s, -0.95 * s, turn)]],
                    _pen.Colour, width * Between(1, 1.6), opacity, random);
                break;
            }
            case Kind.Cross:
            {
                var k = radius * Between(0.7, 1.15);
                var turn = Between(-0.2, 0.2);
                var o = new Point2d(c.X + Between(-0.15, 0.15) * radius, c.Y + Between(-0.15, 0.15) * radius);
                Ink(page, [[Turned(o, -k, -k, turn), Turned(o, k, k, turn)], [Turned(o, -k, k, turn), Turned(o, k, -k, turn)]],
                    _pen.Colour, width * Between(1, 1.6), opacity, random);
                break;
            }
            case Kind.Circle:
            {
                var r = radius * Between(1.15, 1.5);
                var start = random.NextDouble() * 2 * Math.PI;
                var loop = Enumerable.Range(0, 44).Select(i =>
                {
                    var a = start + 2.2 * Math.PI * i / 43;
                    var wobble = r * (1 + 0.06 * Math.Sin(3 * a));
                    return new Point2d(c.X + wobble * Math.Cos(a), c.Y + wobble * 0.9 * Math.Sin(a));
                }).ToList();
                Ink(page, [loop], _pen.Colour, width, opacity, random);
                break;
            }
            case Kind.Erased:
                // A number column is read whole, so what is rubbed out there is kept clearly faint.
                Smudge(page, c, radius, mark.Group.Field == SheetField.Answer ? Between(0.06, 0.3) : Between(0.05, 0.16), random);
                break;
            case Kind.ScribbledOut:
                Ink(page, Hatching(c, radius * 0.95, width, random), _pen.Colour, width, opacity, random);
                Ink(page, Zigzag(c, radius * 1.2, random), _pen.Colour, width, opacity, random);
                break;
        }
    }

    private static Point2d Turned(Point2d o, double x, double y, double angle) =>
        new(o.X + x * Math.Cos(angle) - y * Math.Sin(angle), o.Y + x * Math.Sin(angle) + y * Math.Cos(angle));

    // Back-and-forth strokes across a disc, a stroke's width apart, as a hand fills a bubble.
    private static List<List<Point2d>> Hatching(Point2d c, double reach, double width, Random random)
    {
        var angle = random.NextDouble() * Math.PI;
        var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
        var spacing = Math.Max(1, width * (0.75 + 0.35 * random.NextDouble()));
        var path = new List<Point2d>();
        var flip = false;
        for (var across = -reach + spacing / 2; across < reach; across += spacing)
        {
            var half = Math.Sqrt(Math.Max(0, reach * reach - across * across)) * (0.9 + 0.15 * random.NextDouble());
            var mx = c.X - dy * across;
            var my = c.Y + dx * across;
            var a = new Point2d(mx - dx * half, my - dy * half);
            var b = new Point2d(mx + dx * half, my + dy * half);
            path.Add(flip ? b : a);
            path.Add(flip ? a : b);
            flip = !flip;
        }
        return [path];
    }

    private static List<List<Point2d>> Zigzag(Point2d c, double reach, Random random)
    {
        var path = new List<Point2d>();
        for (var i = 0; i <= 8; i++)
            path.Add(new Point2d(c.X - reach + 2 * reach * i / 8, c.Y + (i % 2 == 0 ? -reach : reach) * (0.8 + 0.2 * random.NextDouble())));
        return [path];
    }

    // Lays strokes of ink over the page: each pixel keeps (1 - alpha × (1 - ink / 255)) of its light, a pencil's alpha grainy.
    private void Ink(PrintPage page, List<List<Point2d>> strokes, Scalar colour, double width, double opacity, Random random)
    {
        using var mask = StrokeMask(page, strokes, width, out var box);
        if (mask is null)
            return;
        using var alpha = new Mat();
        mask.ConvertTo(alpha, MatType.CV_32FC1, opacity / 255);
        if (_pen.Graphite)
            Grain(alpha, random);
        Lay(page, box, alpha, colour);
    }

    // An erased pencil fill: the graphite an eraser leaves, rubbed along one direction past the bubble's edge.
    private void Smudge(PrintPage page, Point2d c, double radius, double residue, Random random)
    {
        using var mask = StrokeMask(page, Hatching(c, radius, page.ToPx(_pen.WidthMm), random), page.ToPx(_pen.WidthMm), out var box, pad: radius * 1.5);
        if (mask is null)
            return;
        using var alpha = new Mat();
        mask.ConvertTo(alpha, MatType.CV_32FC1, residue / 255);
        var length = (int)Math.Round(radius * (0.6 + 0.6 * random.NextDouble())) | 1;
        var angle = random.NextDouble() * Math.PI;
        using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
        Cv2.Line(kernel, new Point(length / 2 - (int)(Math.Cos(angle) * length / 2), length / 2 - (int)(Math.Sin(angle) * length / 2)),
            new Point(length / 2 + (int)(Math.Cos(angle) * length / 2), length / 2 + (int)(Math.Sin(angle) * length / 2)), Scalar.All(1), 1);
        Cv2.Divide(kernel, Scalar.All(Math.Max(1, Cv2.Sum(kernel).Val0)), kernel);
        Cv2.Filter2D(alpha, alpha, -1, kernel);
        Cv2.GaussianBlur(alpha, alpha, new Size(0, 0), radius * 0.15);
        Lay(page, box, alpha, _pen.Colour);
    }

    private static Mat? StrokeMask(PrintPage page, List<List<Point2d>> strokes, double width, out Rect box, double pad = 0)
    {
        var all = strokes.SelectMany(s => s).ToList();
        var margin = width + pad + 2;
        var x0 = (int)Math.Floor(all.Min(p => p.X) - margin);
        var y0 = (int)Math.Floor(all.Min(p => p.Y) - margin);
        var x1 = (int)Math.Ceiling(all.Max(p => p.X) + margin);
        var y1 = (int)Math.Ceiling(all.Max(p => p.Y) + margin);
        box = new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1).Intersect(new Rect(0, 0, page.Image.Width, page.Image.Height));
        if (box.Width <= 0 || box.Height <= 0)
            return null;
        var mask = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        const int shift = 3;
        var origin = box.Location;
        var lines = strokes.Select(s => s.Select(p => new Point((int)Math.Round((p.X - origin.X) * (1 << shift)), (int)Math.Round((p.Y - origin.Y) * (1 << shift))))).ToList();
        Cv2.Polylines(mask, lines, false, Scalar.All(255), Math.Max(1, (int)Math.Round(width)), LineTypes.AntiAlias, shift);
        return mask;
    }

    // Graphite lies unevenly: a pencil's alpha varies by a third from spot to spot.
    private static void Grain(Mat alpha, Random random)
    {
        var values = new float[alpha.Rows * alpha.Cols];
        for (var i = 0; i < values.Length; i++)
            values[i] = (float)(0.7 + 0.3 * random.NextDouble());
        using var grain = new Mat(alpha.Rows, alpha.Cols, MatType.CV_32FC1);
        grain.SetArray(values);
        Cv2.Multiply(alpha, grain, alpha);
    }

    private static void Lay(PrintPage page, Rect box, Mat alpha, Scalar colour)
    {
        using var region = new Mat(page.Image, box);
        using var wide = new Mat();
        region.ConvertTo(wide, MatType.CV_32FC3);
        var keep = new Mat[3];
        for (var c = 0; c < 3; c++)
        {
            keep[c] = new Mat();
            // keep = 1 - alpha × (1 - ink / 255)
            Cv2.Multiply(alpha, Scalar.All(-(1 - colour[c] / 255)), keep[c]);
            Cv2.Add(keep[c], Scalar.All(1), keep[c]);
        }
        using var keep3 = new Mat();
        Cv2.Merge(keep, keep3);
        foreach (var k in keep)
            k.Dispose();
        Cv2.Multiply(wide, keep3, wide);
        wide.ConvertTo(region, MatType.CV_8UC3);
    }
}
