using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// Where a marked form may be in a grey frame: the printed outline is one of the frame's larger four-cornered
/// outlines (the paper's edge on a dark desk is larger still), and without a code only the blank corner says which
/// way up, so each outline is given in both landscape turns. Not thread-safe.
/// </summary>
public sealed class VarselOutlineSearch : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly SheetLocator _locator;

    public VarselOutlineSearch(ReaderSettings settings)
    {
        _settings = settings;
        _locator = new SheetLocator(settings);
    }

    /// <summary>
    /// The cuts to try, most likely first: corners in upright order (top-left, top-right, bottom-right, bottom-left)
    /// and the cut's height over its width. When those are used up, the outlines of fainter ink: a thin printed line
    /// on a small or soft sheet stays under the first search's offset.
    /// </summary>
    public IEnumerable<(Point2f[] Corners, double Ratio)> Cuts(Mat grey)
    {
        var tried = new List<Point2f[]>();
        foreach (var offset in _settings.VarselOutlineInkOffsets)
        {
            var found = 0;
            foreach (var (_, corners, _) in _locator.Outlines(grey, offset).OrderByDescending(o => o.Area))
            {
                if (found == _settings.VarselOutlines)
                    break;
                var ring = Clockwise(corners);
                if (tried.Any(t => SameOutline(t, ring)))
                    continue;
                tried.Add(ring);
                found++;
                foreach (var order in LandscapeTurns(ring, out var ratio))
                    yield return (order, ratio);
            }
        }
    }

    /// <summary>
    /// The two upright orders (top-left, top-right, bottom-right, bottom-left) of a clockwise outline that put its
    /// longer sides across, the second turned half round; <paramref name="ratio"/> is the short side over the long one.
    /// </summary>
    private static Point2f[][] LandscapeTurns(Point2f[] ring, out double ratio)
    {
        double across = ring[0].DistanceTo(ring[1]) + ring[2].DistanceTo(ring[3]), down = ring[1].DistanceTo(ring[2]) + ring[3].DistanceTo(ring[0]);
        ratio = Math.Min(across, down) / Math.Max(across, down);
        var first = across >= down ? 0 : 1;
        Point2f[] Turn(int start) => [ring[start % 4], ring[(start + 1) % 4], ring[(start + 2) % 4], ring[(start + 3) % 4]];
        return [Turn(first), Turn(first + 2)];
    }

    // Clockwise on screen (y down) is a positive shoelace sum.
    private static Point2f[] Clockwise(Point2f[] quad)
    {
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
            sum += quad[i].X * quad[(i + 1) % 4].Y - quad[(i + 1) % 4].X * quad[i].Y;
        return sum > 0 ? quad : [quad[0], quad[3], quad[2], quad[1]];
    }

    // Both edges of one printed line make two outlines a pixel or two apart: one is enough.
    private bool SameOutline(Point2f[] a, Point2f[] b) =>
        a.All(p => b.Any(q => p.DistanceTo(q) < _settings.VarselSameOutlinePx));

    public void Dispose() => _locator.Dispose();
}
