using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// Judges bubbles by their darkness against the sheet itself: the paper around each one, the sheet's empty
/// bubbles and its own full marks, and the question's other options. A level is the darkness above an empty
/// bubble as a share of a full mark; erasure residue stays under the empty limit, and what lies between the
/// limits is a doubt, never a guess.
/// </summary>
public sealed class BubbleJudge : IDisposable
{
    private const int PaperScale = 8;

    // The reader's own limits, so every family judges a mark alike.
    private static readonly ReaderSettings Settings = ReaderSettings.Default;

    public static double EmptyBelow => Settings.EmptyBelow;
    public static double MarkedFrom => Settings.MarkedFrom;

    private readonly Mat _small = new();
    private readonly Mat _paper = new();

    /// <summary>
    /// The level of every bubble of <paramref name="questions"/> (each a list of option centres) on <paramref name="grey"/>,
    /// sampled over a disk of <paramref name="sampleRadius"/> pixels.
    /// </summary>
    public double[][] Levels(Mat grey, IReadOnlyList<IReadOnlyList<Point2d>> questions, double sampleRadius)
    {
        Cv2.Resize(grey, _small, new Size(Math.Max(1, grey.Cols / PaperScale), Math.Max(1, grey.Rows / PaperScale)), 0, 0, InterpolationFlags.Area);
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3)))
            Cv2.Dilate(_small, _paper, kernel, iterations: 2);
        var offsets = Disk(Math.Max(1, sampleRadius));
        var darkness = questions.Select(q => q.Select(c => Darkness(grey, c, offsets)).ToArray()).ToArray();
        var all = darkness.SelectMany(d => d).Order().ToList();
        if (all.Count == 0)
            return [];
        var empty = all[all.Count / 2];
        var deepest = all[^1] - empty;
        double full;
        if (deepest < Settings.MinFullContrast)
            full = empty + Settings.AssumedFullContrast;
        else
        {
            var clear = all.Where(d => d - empty >= Settings.FullMarkShare * deepest).ToList();
            full = Math.Max(clear[clear.Count / 2], empty + Settings.MinFullContrast);
        }
        var levels = new double[darkness.Length][];
        for (var q = 0; q < darkness.Length; q++)
        {
            var sorted = darkness[q].Order().ToArray();
            // A question's own lightest options tell its local paper and print.
            var local = sorted.Length == 0 ? empty : sorted.Length >= 3 ? sorted[1] : sorted[0];
            var baseline = Math.Min(Math.Max(local, empty - 0.05), empty + 0.08);
            levels[q] = [.. darkness[q].Select(d => (d - baseline) / (full - empty))];
        }
        return levels;
    }

    public static bool IsMarked(double level) => level >= MarkedFrom;

    public static bool IsDoubt(double level) => level >= EmptyBelow && level < MarkedFrom;

    public void Dispose()
    {
        _small.Dispose();
        _paper.Dispose();
    }

    private double Darkness(Mat grey, Point2d centre, List<(int Dx, int Dy)> offsets)
    {
        int cx = (int)Math.Round(centre.X), cy = (int)Math.Round(centre.Y);
        double sum = 0;
        var count = 0;
        foreach (var (dx, dy) in offsets)
        {
            int x = cx + dx, y = cy + dy;
            if (x < 0 || y < 0 || x >= grey.Cols || y >= grey.Rows)
                continue;
            sum += grey.At<byte>(y, x);
            count++;
        }
        if (count == 0)
            return 0;
        var px = Math.Clamp((int)(centre.X / PaperScale), 0, _paper.Cols - 1);
        var py = Math.Clamp((int)(centre.Y / PaperScale), 0, _paper.Rows - 1);
        var paper = Math.Max(1.0, _paper.At<byte>(py, px));
        return Math.Max(0, 1 - sum / count / paper);
    }

    private static List<(int Dx, int Dy)> Disk(double radius)
    {
        var r = (int)Math.Ceiling(radius);
        var offsets = new List<(int, int)>();
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (dx * dx + dy * dy <= radius * radius)
                    offsets.Add((dx, dy));
        return offsets;
    }
}
