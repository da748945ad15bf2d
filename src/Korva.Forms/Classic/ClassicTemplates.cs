using OpenCvSharp;

namespace Korva.Forms.Classic;

/// <summary>
/// The built-in bubble templates: for an optic code and the size of the image being graded, the centre of every
/// bubble in that image's pixels, question after question with the options of one question one after another.
/// A code whose template this app does not carry, or a 640 × 480 template on an image of another size, has none.
/// </summary>
public static class ClassicTemplates
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    private static readonly Dictionary<string, Func<int, int, List<Point2d>>> Generators = new(StringComparer.Ordinal)
    {
        ["09"] = (_, _) => Optic100Across(),
        ["11"] = (_, _) => Optic20x4Portrait(),
        ["21"] = (_, _) => RowsAcross(blocksX: [40, 440], optionStep: 34, options: 5),
        ["22"] = (_, _) => RowsAcross(blocksX: [20, 150, 490], optionStep: 28, options: 5),
        ["40"] = (_, h) => Optic120WithNumber(h),
        ["56"] = BandsBySize,
        ["57"] = BandsBySize,
        ["76"] = (_, h) => Optic15x4FromBottom(h),
        ["83"] = BandsBySize,
    };

    /// <summary>The codes this app carries a template for.</summary>
    public static IReadOnlyCollection<string> Codes => Generators.Keys;

    public static bool Has(string? code) => code is not null && Generators.ContainsKey(code);

    /// <summary>The bubble centres for <paramref name="code"/> on an image of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static List<Point2d> Create(string? code, int width, int height)
    {
        if (code is null || !Generators.TryGetValue(code, out var generate))
            return [];
        if (ClassicOpticTypes.Find(code)?.Kind == ClassicTemplateKind.Frame640x480 && (width != FrameWidth || height != FrameHeight))
            return [];
        return generate(width, height);
    }

    private static double Round2(double value) => Math.Round(value, 2);

    // Blocks of ten questions side by side, one question per row, its options along the row.
    private static List<Point2d> RowsAcross(int[] blocksX, double optionStep, int options)
    {
        const double top = 80;
        const double rowStep = 36;
        var points = new List<Point2d>();
        foreach (var x0 in blocksX)
            for (var q = 0; q < 10; q++)
                for (var o = 0; o < options; o++)
                    points.Add(new Point2d(Round2(x0 + optionStep * o), Round2(top + rowStep * q)));
        return points;
    }

    private static List<Point2d> Optic20x4Portrait()
    {
        var points = new List<Point2d>();
        for (var q = 0; q < 10; q++)
            for (var o = 0; o < 4; o++)
                points.Add(new Point2d(Round2(265 + 37.6 * q), 415 - 37 * o));
        for (var i = 0; i < 10; i++)
            for (var o = 0; o < 4; o++)
                points.Add(new Point2d(Round2(266 + 37.6 * i), 182 - 37 * o));
        return points;
    }

    private static List<Point2d> Optic100Across()
    {
        (double X0, double D, double Dx)[] blocks = [(83, 4.5, 0), (100, 4.2, 91.5), (113, 4.25, 183), (125, 4.4, 274.5), (140, 4.6, 364)];
        var points = new List<Point2d>();
        foreach (var (x0, d, dx) in blocks)
            for (var q = 0; q < 20; q++)
                for (var o = 0; o < 5; o++)
                    points.Add(new Point2d(Round2(x0 + (13 + d) * o + dx), Round2(117 + 17.65 * q)));
        return points;
    }

    private static List<Point2d> Optic15x4FromBottom(int h)
    {
        var points = new List<Point2d>();
        for (var q = 0; q < 10; q++)
            for (var o = 0; o < 4; o++)
                points.Add(new Point2d(268 + 37 * q, Round2(h - 65 - 37 * o)));
        for (var i = 0; i < 5; i++)
            for (var o = 0; o < 4; o++)
                points.Add(new Point2d(268 + 37 * i, Round2(h - 296 - 37 * o)));
        return points;
    }

    private static List<Point2d> Optic120WithNumber(int h)
    {
        var points = new List<Point2d>();
        foreach (var y0 in new[] { 228, 355, 480, 605 })
            for (var q = 0; q < 30; q++)
                for (var o = 0; o < 4; o++)
                    points.Add(new Point2d(66 + 24.5 * q, Round2(h - y0 - 24.6 * o)));
        return points;
    }

    // Four bands, each walked column by column and down each column; a column of a band is one question.
    private static List<Point2d> BandsBySize(int w, int h)
    {
        const double firstX = 106;
        const double stepX = 17.8;
        const double stepY = 17.6;
        var a = (h - 48) / 4;
        (double Top, double Floor)[] bands = [(h - 58, 3 * a + 10), (3 * a - 10, 2 * a + 10), (2 * a - 7, a + 15), (a - 3, 32)];
        var points = new List<Point2d>();
        foreach (var (top, floor) in bands)
            for (var c = 0; firstX + stepX * c < w - 10; c++)
                for (var j = 0; top - stepY * j > floor; j++)
                    points.Add(new Point2d(firstX + stepX * c, top - stepY * j));
        return points;
    }
}
