using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Both 3 × 3 Sobel derivatives of an 8-bit grey image in one pass, as floats: the same values as the library's
/// Sobel into 32-bit floats with its default mirrored border (every value is a small whole number, so no rounding
/// can differ). The library filters each direction separately, in floats, a row filter and a column filter each.
/// </summary>
public sealed class SobelGradients
{
    // Per row: the column sums for the x derivative (1 2 1 down) and the column differences for the y one (-1 0 1
    // down), one slot each side for the mirrored border and a vector's slack past the end.
    private int[] _sums = [];
    private int[] _differences = [];

    /// <summary>Writes d/dx of <paramref name="grey"/> into <paramref name="gx"/> and d/dy into <paramref name="gy"/> (32-bit floats).</summary>
    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(Mat grey, Mat gx, Mat gy)
    {
        if (grey.Type() != MatType.CV_8UC1)
            throw new ArgumentException("The gradients take 8-bit grey images.", nameof(grey));
        int width = grey.Cols, height = grey.Rows;
        gx.Create(height, width, MatType.CV_32FC1);
        gy.Create(height, width, MatType.CV_32FC1);
        if (width == 0 || height == 0)
            return;
        var length = width + 2 + Vector256<int>.Count;
        if (_sums.Length < length)
        {
            _sums = new int[length];
            _differences = new int[length];
        }
        unsafe
        {
            var source = (byte*)grey.Data;
            var sourceStep = grey.Step();
            for (var y = 0; y < height; y++)
            {
                byte* above = source + Mirror(y - 1, height) * sourceStep, here = source + y * sourceStep, below = source + Mirror(y + 1, height) * sourceStep;
                var x = 0;
                if (Avx2.IsSupported)
                    fixed (int* sums = _sums, differences = _differences)
                        for (; x + Vector256<int>.Count <= width; x += Vector256<int>.Count)
                        {
                            Vector256<int> a = Avx2.ConvertToVector256Int32(above + x), b = Avx2.ConvertToVector256Int32(here + x),
                                c = Avx2.ConvertToVector256Int32(below + x);
                            Avx.Store(sums + x + 1, a + b + b + c);
                            Avx.Store(differences + x + 1, c - a);
                        }
                for (; x < width; x++)
                {
                    _sums[x + 1] = above[x] + 2 * here[x] + below[x];
                    _differences[x + 1] = below[x] - above[x];
                }
                _sums[0] = _sums[Mirror(-1, width) + 1];
                _differences[0] = _differences[Mirror(-1, width) + 1];
                _sums[width + 1] = _sums[Mirror(width, width) + 1];
                _differences[width + 1] = _differences[Mirror(width, width) + 1];
                Row(_sums, _differences, new Span<float>((byte*)gx.Data + y * gx.Step(), width), new Span<float>((byte*)gy.Data + y * gy.Step(), width));
            }
        }
    }

    // One output row from the padded sums and differences: slot x + 1 holds column x.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Row(int[] sums, int[] differences, Span<float> gx, Span<float> gy)
    {
        var width = gx.Length;
        var x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ReadOnlySpan<int> s = sums, d = differences;
            for (; x + Vector256<int>.Count <= width; x += Vector256<int>.Count)
            {
                var left = Vector256.Create(d.Slice(x, Vector256<int>.Count));
                var centre = Vector256.Create(d.Slice(x + 1, Vector256<int>.Count));
                var right = Vector256.Create(d.Slice(x + 2, Vector256<int>.Count));
                Vector256.ConvertToSingle(Vector256.Create(s.Slice(x + 2, Vector256<int>.Count)) - Vector256.Create(s.Slice(x, Vector256<int>.Count)))
                    .CopyTo(gx[x..]);
                Vector256.ConvertToSingle(left + centre + centre + right).CopyTo(gy[x..]);
            }
        }
        for (; x < width; x++)
        {
            gx[x] = sums[x + 2] - sums[x];
            gy[x] = differences[x] + 2 * differences[x + 1] + differences[x + 2];
        }
    }

    // The library's default border: mirrored without repeating the edge pixel; a single pixel is its own neighbour.
    private static int Mirror(int i, int length)
    {
        if (length == 1)
            return 0;
        if (i < 0)
            return -i;
        return i >= length ? 2 * length - 2 - i : i;
    }
}
