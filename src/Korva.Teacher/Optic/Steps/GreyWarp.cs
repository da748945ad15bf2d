using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The library's bilinear perspective warp of a grey image, pixel for pixel: each target pixel's source point in
/// 1/32 pixel steps from the inverse map (computed in doubles by blocks of the same width), weights of the four
/// neighbours in 1/1024, rounded to the nearest level; replicated or constant border. The library's own call runs
/// its generic remap at about 7 ns a pixel on one thread; this one gathers the neighbours eight at a time.
/// </summary>
public static class GreyWarp
{
    private const int TabBits = 5;
    private const int TabSize = 1 << TabBits;
    private const int BlockSide = 32;
    private const int BlockArea = BlockSide * BlockSide;

    /// <summary>
    /// Warps <paramref name="source"/> (8-bit grey) into <paramref name="target"/> of <paramref name="size"/> by
    /// <paramref name="transform"/> (3 × 3, source to target), as the library's linear warp with
    /// <paramref name="border"/> (replicate or constant <paramref name="borderValue"/>) would.
    /// </summary>
    public static void Warp(Mat source, Mat target, Mat transform, Size size, BorderTypes border, byte borderValue = 0)
    {
        if (source.Type() != MatType.CV_8UC1)
            throw new ArgumentException("The warp takes 8-bit grey images.", nameof(source));
        if (border is not (BorderTypes.Replicate or BorderTypes.Constant))
            throw new ArgumentException("The warp replicates its border or fills it.", nameof(border));
        if (size.Width <= 0 || size.Height <= 0)
            throw new ArgumentException("The warp needs a target of at least one pixel.", nameof(size));
        var inverse = new double[9];
        using (var matrix = new Mat())
        {
            Cv2.Invert(transform, matrix, DecompTypes.LU);
            for (var i = 0; i < 9; i++)
                inverse[i] = matrix.At<double>(i / 3, i % 3);
        }
        target.Create(size, MatType.CV_8UC1);
        var rows = new Rows(source, target, border == BorderTypes.Constant ? borderValue : -1);
        // The same blocks as the library's: a block's first column anchors the sums of its row.
        int blockHeight = Math.Min(BlockSide / 2, size.Height), blockWidth = Math.Min(BlockArea / blockHeight, size.Width);
        for (var y = 0; y < size.Height; y++)
            for (var x = 0; x < size.Width; x += blockWidth)
                rows.Block(inverse, x, y, Math.Min(blockWidth, size.Width - x));
    }

    private readonly unsafe struct Rows
    {
        private readonly byte* _source;
        private readonly byte* _target;
        private readonly int _width;
        private readonly int _height;
        private readonly int _sourceStep;
        private readonly int _targetStep;
        private readonly int _fill;
        // The last byte a four-byte gather of the lower neighbour row may start at.
        private readonly int _lastGather;

        public Rows(Mat source, Mat target, int fill)
        {
            _source = (byte*)source.Data;
            _target = (byte*)target.Data;
            _width = source.Cols;
            _height = source.Rows;
            _sourceStep = (int)source.Step();
            _targetStep = (int)target.Step();
            _fill = fill;
            _lastGather = (_height - 1) * _sourceStep + _width - 4;
        }

        // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Block(double[] m, int x, int y, int width)
        {
            double x0 = m[0] * x + m[1] * y + m[2], y0 = m[3] * x + m[4] * y + m[5], w0 = m[6] * x + m[7] * y + m[8];
            var row = _target + (long)y * _targetStep + x;
            var i = 0;
            if (Avx2.IsSupported && _width >= 2 && _height >= 2)
                for (; i + 8 <= width; i += 8)
                    Eight(m, x0, y0, w0, i, row + i);
            for (; i < width; i++)
            {
                double w = w0 + m[6] * i;
                w = w != 0 ? TabSize / w : 0;
                var sx = (int)Math.Round(Math.Clamp((x0 + m[0] * i) * w, int.MinValue, int.MaxValue));
                var sy = (int)Math.Round(Math.Clamp((y0 + m[3] * i) * w, int.MinValue, int.MaxValue));
                row[i] = Pixel(sx, sy);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Eight(double[] m, double x0, double y0, double w0, int first, byte* target)
        {
            var (low, high) = (Coordinates(m, x0, y0, w0, first), Coordinates(m, x0, y0, w0, first + 4));
            var fx = Vector256.Create(low.X, high.X);
            var fy = Vector256.Create(low.Y, high.Y);
            var ix = Clamp(Avx2.ShiftRightArithmetic(fx, TabBits), short.MinValue, short.MaxValue);
            var iy = Clamp(Avx2.ShiftRightArithmetic(fy, TabBits), short.MinValue, short.MaxValue);
            var step = Vector256.Create(_sourceStep);
            var at = Avx2.Add(Avx2.MultiplyLow(iy, step), ix);
            var inside = Avx2.CompareEqual(Clamp(ix, 0, _width - 2), ix)
                & Avx2.CompareEqual(Clamp(iy, 0, _height - 2), iy)
                & Avx2.CompareGreaterThan(Vector256.Create(_lastGather + 1), Avx2.Add(at, step));
            if (Avx2.MoveMask(inside.AsByte()) != -1)
            {
                for (var k = 0; k < 8; k++)
                    target[k] = Pixel(fx.GetElement(k), fy.GetElement(k));
                return;
            }
            var upper = Avx2.GatherVector256((int*)_source, at, 1);
            var lower = Avx2.GatherVector256((int*)_source, Avx2.Add(at, step), 1);
            var ax = fx & Vector256.Create(TabSize - 1);
            var ay = fy & Vector256.Create(TabSize - 1);
            var bx = Vector256.Create(TabSize) - ax;
            var levels = Vector256.Create(0xFF);
            var top = Avx2.MultiplyLow(upper & levels, bx) + Avx2.MultiplyLow(Avx2.ShiftRightLogical(upper, 8) & levels, ax);
            var bottom = Avx2.MultiplyLow(lower & levels, bx) + Avx2.MultiplyLow(Avx2.ShiftRightLogical(lower, 8) & levels, ax);
            var sum = Avx2.MultiplyLow(top, Vector256.Create(TabSize) - ay) + Avx2.MultiplyLow(bottom, ay);
            var value = Avx2.ShiftRightArithmetic(sum + Vector256.Create(1 << (2 * TabBits - 1)), 2 * TabBits);
            var bytes = Vector256.Narrow(Vector256.Narrow(value, value).AsUInt16(), Vector256<ushort>.Zero);
            Unsafe.WriteUnaligned(target, bytes.AsUInt64().GetElement(0));
        }

        // Four source points in 1/32 pixels: the same double sums and rounding as one at a time.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (Vector128<int> X, Vector128<int> Y) Coordinates(double[] m, double x0, double y0, double w0, int first)
        {
            var offsets = Vector256.Create(first, first + 1.0, first + 2.0, first + 3.0);
            var w = Avx.Add(Vector256.Create(w0), Avx.Multiply(Vector256.Create(m[6]), offsets));
            var nonZero = Avx.CompareNotEqual(w, Vector256<double>.Zero);
            w = Avx.And(Avx.Divide(Vector256.Create((double)TabSize), w), nonZero);
            var sx = Avx.Multiply(Avx.Add(Vector256.Create(x0), Avx.Multiply(Vector256.Create(m[0]), offsets)), w);
            var sy = Avx.Multiply(Avx.Add(Vector256.Create(y0), Avx.Multiply(Vector256.Create(m[3]), offsets)), w);
            var low = Vector256.Create((double)int.MinValue);
            var high = Vector256.Create((double)int.MaxValue);
            return (Avx.ConvertToVector128Int32(Avx.Max(low, Avx.Min(high, sx))),
                Avx.ConvertToVector128Int32(Avx.Max(low, Avx.Min(high, sy))));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<int> Clamp(Vector256<int> value, int low, int high) =>
            Avx2.Min(Avx2.Max(value, Vector256.Create(low)), Vector256.Create(high));

        // One target pixel from its source point in 1/32 pixels, the border as the library treats it.
        private byte Pixel(int sx, int sy)
        {
            int ix = Math.Clamp(sx >> TabBits, short.MinValue, short.MaxValue), iy = Math.Clamp(sy >> TabBits, short.MinValue, short.MaxValue);
            int ax = sx & (TabSize - 1), ay = sy & (TabSize - 1);
            int p00 = Level(ix, iy), p01 = Level(ix + 1, iy), p10 = Level(ix, iy + 1), p11 = Level(ix + 1, iy + 1);
            var sum = (p00 * (TabSize - ax) + p01 * ax) * (TabSize - ay) + (p10 * (TabSize - ax) + p11 * ax) * ay;
            return (byte)((sum + (1 << (2 * TabBits - 1))) >> (2 * TabBits));
        }

        private int Level(int x, int y)
        {
            if ((uint)x < (uint)_width && (uint)y < (uint)_height)
                return _source[(long)y * _sourceStep + x];
            if (_fill >= 0)
                return _fill;
            return _source[(long)Math.Clamp(y, 0, _height - 1) * _sourceStep + Math.Clamp(x, 0, _width - 1)];
        }
    }
}
