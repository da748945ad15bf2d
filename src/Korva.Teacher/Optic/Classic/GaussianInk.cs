using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// The ink of a straightened classic sheet as the library's Gaussian adaptive threshold draws it (a pixel is ink when
/// it lies the offset or more under its Gaussian-weighted block mean, the edge replicated), worked out only inside
/// the squares asked for. The library blurs the whole sheet with the block's kernel (9 ms for an 840 × 720 sheet on
/// one thread) for the few dozen squares of the marked options that are looked at. The mean is the library's own
/// fixed-point one: taps in 256ths from its kernel, exact integer sums, one rounding.
/// </summary>
public sealed class GaussianInk
{
    private const int RowsAtOnce = 4;

    private readonly IntPtr _data;
    private readonly int _step;
    private readonly int _width;
    private readonly int _height;
    private readonly int _offset;
    private readonly float[] _taps;
    private float[] _rows = [];
    private float[] _line = [];
    private float[] _means = [];

    /// <summary>
    /// The ink of <paramref name="grey"/> (8-bit, read where it lies: it must outlive this) for blocks of
    /// <paramref name="blockSize"/> (odd) and the offset <paramref name="offset"/>.
    /// </summary>
    public GaussianInk(Mat grey, int blockSize, double offset)
    {
        if (grey.Type() != MatType.CV_8UC1)
            throw new ArgumentException("The ink is found on 8-bit grey images.", nameof(grey));
        // Under 9 the library takes fixed small kernels instead of sampling the curve.
        if (blockSize < 9 || blockSize % 2 == 0)
            throw new ArgumentException("The block is an odd size of at least 9.", nameof(blockSize));
        _data = grey.Data;
        _width = grey.Cols;
        _height = grey.Rows;
        _step = (int)grey.Step();
        // The binary threshold keeps a pixel as paper while its difference from the mean is over minus the offset rounded up.
        _offset = (int)Math.Ceiling(offset);
        _taps = Taps(blockSize);
    }

    /// <summary>
    /// The share of ink in the square of side 2 × <paramref name="half"/> around <paramref name="centre"/> (its corner
    /// at the centre's whole pixel less <paramref name="half"/>); what lies past the image edge counts as paper.
    /// </summary>
    public double DarkShare(Point2d centre, int half)
    {
        var side = 2 * half;
        if (side <= 0)
            return 0;
        var square = new Rect((int)centre.X - half, (int)centre.Y - half, side, side).Intersect(new Rect(0, 0, _width, _height));
        if (square.Width <= 0 || square.Height <= 0)
            return 0;
        return Count(square) / (double)(side * side);
    }

    // Ink pixels of a square inside the image. The threshold blurs in floats: along each row one fused step a tap,
    // then down the column the centre and each pair of rows around it, as the library's vector code orders them; the
    // mean is rounded to the nearest level. Eight columns at a time, each lane in that same order.
    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Count(Rect square)
    {
        var reach = _taps.Length / 2;
        int rowsNeeded = square.Height + 2 * reach, lanes = (square.Width + 7) / 8 * 8;
        if (_rows.Length < rowsNeeded * lanes)
            _rows = new float[rowsNeeded * lanes];
        var taps = _taps.AsSpan();
        var lineLength = lanes + 2 * reach;
        if (_line.Length < RowsAtOnce * lineLength)
            _line = new float[RowsAtOnce * lineLength];
        var levels = Levels();
        // Four rows at a time: four sums that do not wait on each other, each lane summing its taps in order.
        for (var r = 0; r < rowsNeeded; r += RowsAtOnce)
        {
            for (var k = 0; k < RowsAtOnce; k++)
            {
                // Past the last row needed the last one is summed again and dropped.
                var y = Math.Clamp(square.Y - reach + Math.Min(r + k, rowsNeeded - 1), 0, _height - 1);
                Widen(levels.Slice(y * _step, _width), square.X - reach, _line.AsSpan(k * lineLength, lineLength));
            }
            RowSums(taps, lanes, lineLength, _rows.AsSpan(r * lanes, Math.Min(RowsAtOnce, rowsNeeded - r) * lanes));
        }
        var ink = 0;
        if (_means.Length < lanes)
            _means = new float[lanes];
        for (var r = 0; r < square.Height; r++)
        {
            var line = levels.Slice((square.Y + r) * _step + square.X, square.Width);
            ColumnSums(taps, lanes, (r + reach) * lanes);
            for (var x = 0; x < square.Width; x++)
            {
                var mean = Math.Clamp((int)MathF.Round(_means[x], MidpointRounding.ToEven), 0, 255);
                if (line[x] - mean <= -_offset)
                    ink++;
            }
        }
        return ink;
    }

    // The row's pixels from first on (the edge pixel repeated past either end) as floats into line.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Widen(ReadOnlySpan<byte> row, int first, Span<float> line)
    {
        var width = row.Length;
        int inside = Math.Clamp(-first, 0, line.Length), end = Math.Clamp(width - first, inside, line.Length);
        line[..inside].Fill(row[0]);
        for (var i = inside; i < end; i++)
            line[i] = row[first + i];
        line[end..].Fill(row[width - 1]);
    }

    // The blur down the columns of one output row (its row sums centred at centre) into _means: the centre tap, then
    // each symmetric pair of rows, every vector of the row side by side so their sums do not wait on each other.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void ColumnSums(ReadOnlySpan<float> taps, int lanes, int centre)
    {
        var reach = taps.Length / 2;
        var vectors = lanes / 8;
        Span<Vector256<float>> sums = stackalloc Vector256<float>[vectors];
        fixed (float* rows = _rows, tap = taps, means = _means)
        {
            var middle = Vector256.Create(tap[reach]);
            for (var v = 0; v < vectors; v++)
                sums[v] = Vector256.Load(rows + centre + 8 * v) * middle;
            for (var j = 1; j <= reach; j++)
            {
                var weight = Vector256.Create(tap[reach + j]);
                float* above = rows + centre - j * lanes, below = rows + centre + j * lanes;
                for (var v = 0; v < vectors; v++)
                    sums[v] = Vector256.FusedMultiplyAdd(Vector256.Load(above + 8 * v) + Vector256.Load(below + 8 * v), weight, sums[v]);
            }
            for (var v = 0; v < vectors; v++)
                sums[v].Store(means + 8 * v);
        }
    }

    // The blur along up to four rows of _line (each lineLength long) into the lanes of each output row.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void RowSums(ReadOnlySpan<float> taps, int lanes, int lineLength, Span<float> output)
    {
        var rows = output.Length / lanes;
        fixed (float* lines = _line, tap = taps, sums = output)
            for (var x = 0; x < lanes; x += 8)
            {
                Vector256<float> a = Vector256<float>.Zero, b = a, c = a, d = a;
                float* p0 = lines + x, p1 = p0 + lineLength, p2 = p1 + lineLength, p3 = p2 + lineLength;
                for (var t = 0; t < taps.Length; t++)
                {
                    var weight = Vector256.Create(tap[t]);
                    a = Vector256.FusedMultiplyAdd(Vector256.Load(p0 + t), weight, a);
                    b = Vector256.FusedMultiplyAdd(Vector256.Load(p1 + t), weight, b);
                    c = Vector256.FusedMultiplyAdd(Vector256.Load(p2 + t), weight, c);
                    d = Vector256.FusedMultiplyAdd(Vector256.Load(p3 + t), weight, d);
                }
                a.Store(sums + x);
                if (rows > 1)
                    b.Store(sums + lanes + x);
                if (rows > 2)
                    c.Store(sums + 2 * lanes + x);
                if (rows > 3)
                    d.Store(sums + 3 * lanes + x);
            }
    }

    private unsafe ReadOnlySpan<byte> Levels() => new((void*)_data, (_height - 1) * _step + _width);

    // The library's Gaussian kernel for a block of n, sigma from the size, as floats.
    private static float[] Taps(int n)
    {
        var sigma = Math.FusedMultiplyAdd(n, 0.15, 0.35);
        var scale = -0.125 / (sigma * sigma);
        var half = (n - 1) / 2;
        var values = new double[half];
        var sum = 0.0;
        for (var i = 0; i < half; i++)
        {
            var x = (double)(1 - n + 2 * i);
            values[i] = Math.Exp(x * x * scale);
            sum += values[i];
        }
        var weight = 1 / (2 * sum + 1);
        var taps = new float[n];
        for (var i = 0; i < half; i++)
            taps[i] = taps[n - 1 - i] = (float)(values[i] * weight);
        taps[half] = (float)weight;
        return taps;
    }
}
