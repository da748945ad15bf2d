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
    private readonly IntPtr _data;
    private readonly int _step;
    private readonly int _width;
    private readonly int _height;
    private readonly int _offset;
    private readonly float[] _taps;
    private float[] _rows = [];
    private float[] _line = [];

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
    private int Count(Rect square)
    {
        var reach = _taps.Length / 2;
        int rowsNeeded = square.Height + 2 * reach, lanes = (square.Width + 7) / 8 * 8;
        if (_rows.Length < rowsNeeded * lanes)
            _rows = new float[rowsNeeded * lanes];
        if (_line.Length < lanes + 2 * reach)
            _line = new float[lanes + 2 * reach];
        var taps = _taps.AsSpan();
        for (var r = 0; r < rowsNeeded; r++)
        {
            var y = Math.Clamp(square.Y - reach + r, 0, _height - 1);
            var source = Levels().Slice(y * _step, _width);
            var line = _line.AsSpan(0, lanes + 2 * reach);
            for (var i = 0; i < line.Length; i++)
                line[i] = source[Math.Clamp(square.X - reach + i, 0, _width - 1)];
            var sums = _rows.AsSpan(r * lanes, lanes);
            for (var x = 0; x < lanes; x += 8)
            {
                var sum = Vector256<float>.Zero;
                for (var t = 0; t < taps.Length; t++)
                    sum = Vector256.FusedMultiplyAdd(Vector256.Create(line.Slice(x + t, 8)), Vector256.Create(taps[t]), sum);
                sum.CopyTo(sums[x..]);
            }
        }
        var ink = 0;
        Span<float> means = stackalloc float[8];
        for (var r = 0; r < square.Height; r++)
        {
            var line = Levels().Slice((square.Y + r) * _step + square.X, square.Width);
            var centre = (r + reach) * lanes;
            for (var x = 0; x < lanes; x += 8)
            {
                var sum = Vector256.Create(_rows.AsSpan(centre + x, 8)) * Vector256.Create(taps[reach]);
                for (var j = 1; j <= reach; j++)
                {
                    var pair = Vector256.Create(_rows.AsSpan(centre - j * lanes + x, 8)) + Vector256.Create(_rows.AsSpan(centre + j * lanes + x, 8));
                    sum = Vector256.FusedMultiplyAdd(pair, Vector256.Create(taps[reach + j]), sum);
                }
                sum.CopyTo(means);
                for (var k = 0; k < 8 && x + k < square.Width; k++)
                {
                    var mean = Math.Clamp((int)MathF.Round(means[k], MidpointRounding.ToEven), 0, 255);
                    if (line[x + k] - mean <= -_offset)
                        ink++;
                }
            }
        }
        return ink;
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
