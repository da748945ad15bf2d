using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The paper's own level around every point of a straightened sheet, which marks are measured against: the brightest
/// grey (noise smoothed first) within a little more than a bubble, and the dimmest such paper further out, which
/// tells where a shadow's edge runs. Keeps its images between sheets; one per thread.
/// </summary>
public sealed class PaperLevels : IDisposable
{
    private readonly ReaderSettings _settings;
    private readonly Mat _smooth = new();
    private readonly Mat _paper = new();
    private readonly Mat _paperLow = new();
    private readonly SquareMorphology _squares = new();
    // The three images' pixels, taken once a sheet: the library's element access asks it for the layout every call.
    private Levels _levels;

    public PaperLevels(ReaderSettings settings) => _settings = settings;

    /// <summary>The sheet with its noise smoothed (3 × 3 mean), as last built.</summary>
    public Mat Smooth => _smooth;

    /// <summary>Builds the levels of <paramref name="grey"/> (8-bit) whose bubbles are <paramref name="unitPx"/> apart.</summary>
    public void Build(Mat grey, double unitPx)
    {
        // The reach passes the bubble and its ring to the paper between bubbles and no further, so a shadow's edge
        // nearby does not lift it.
        var reach = Math.Max(3, (int)(_settings.PaperReachUnits * unitPx) | 1);
        Cv2.Blur(grey, _smooth, new Size(3, 3));
        _squares.Dilate(_smooth, _paper, reach);
        _squares.Erode(_paper, _paperLow, 2 * reach + 1);
        _levels = new Levels(_smooth, _paper, _paperLow);
    }

    /// <summary>The paper's grey (0-255) at <paramref name="at"/>.</summary>
    public double PaperGrey(Point2d at)
    {
        var (x, y) = Clamp(at);
        return _levels.Paper(x, y);
    }

    /// <summary>Whether the paper nearby is dimmer than at <paramref name="at"/> by the shadow-edge share.</summary>
    public bool UnevenLight(Point2d at)
    {
        var (x, y) = Clamp(at);
        var high = Math.Max(1.0, (double)_levels.Paper(x, y));
        return _levels.PaperLow(x, y) / high < 1 - _settings.ShadowEdgeDrop;
    }

    /// <summary>
    /// Darkness (0 paper, 1 black) of the smoothed sheet at <paramref name="radius"/> from <paramref name="centre"/> on
    /// its four diagonals, where a bubble's neighbours are furthest.
    /// </summary>
    public double Around(Point2d centre, double radius)
    {
        var (cx, cy) = Clamp(centre);
        var paper = Math.Max(1.0, (double)_levels.Paper(cx, cy));
        var step = (int)Math.Round(radius / Math.Sqrt(2));
        double sum = 0;
        var count = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            int x = cx + (corner % 2 == 0 ? -step : step), y = cy + (corner < 2 ? -step : step);
            if (x < 0 || y < 0 || x >= _levels.Width || y >= _levels.Height)
                continue;
            sum += Math.Max(0, 1 - _levels.Smooth(x, y) / paper);
            count++;
        }
        return count == 0 ? 0 : sum / count;
    }

    private (int X, int Y) Clamp(Point2d at) =>
        (Math.Clamp((int)Math.Round(at.X), 0, _levels.Width - 1), Math.Clamp((int)Math.Round(at.Y), 0, _levels.Height - 1));

    private readonly unsafe struct Levels(Mat smooth, Mat paper, Mat paperLow)
    {
        private readonly byte* _smooth = (byte*)smooth.Data;
        private readonly byte* _paper = (byte*)paper.Data;
        private readonly byte* _paperLow = (byte*)paperLow.Data;
        private readonly long _step = smooth.Step();

        public int Width { get; } = smooth.Cols;

        public int Height { get; } = smooth.Rows;

        public byte Smooth(int x, int y) => _smooth[y * _step + x];

        public byte Paper(int x, int y) => _paper[y * _step + x];

        public byte PaperLow(int x, int y) => _paperLow[y * _step + x];
    }

    public void Dispose()
    {
        _smooth.Dispose();
        _paper.Dispose();
        _paperLow.Dispose();
    }
}
