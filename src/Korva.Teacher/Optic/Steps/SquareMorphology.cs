using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The brightest or darkest grey within a square around every pixel of an 8-bit image, as the library's dilation and
/// erosion with a square kernel give it (the square clipped at the image's edge). Windows are built by doubling (a
/// window of 2n is two of n side by side, a window of any length two overlapping powers of two), a few vector steps a
/// pixel whatever the size; the library's filter takes a step per kernel column and row. Its buffers come from the
/// shared pool: a judge made per sheet would otherwise put a sheet-sized array on the large-object heap each time.
/// </summary>
public sealed class SquareMorphology
{

    /// <summary>The brightest grey within <paramref name="size"/> × <paramref name="size"/> (odd) of each pixel.</summary>
    public void Dilate(Mat source, Mat target, int size) => Run(source, target, size, brightest: true);

    /// <summary>The darkest grey within <paramref name="size"/> × <paramref name="size"/> (odd) of each pixel.</summary>
    public void Erode(Mat source, Mat target, int size) => Run(source, target, size, brightest: false);

    private void Run(Mat source, Mat target, int size, bool brightest)
    {
        if (source.Type() != MatType.CV_8UC1)
            throw new ArgumentException("The square filter takes 8-bit grey images.", nameof(source));
        if (size < 1 || size % 2 == 0)
            throw new ArgumentException("The square's side is odd.", nameof(size));
        int width = source.Cols, height = source.Rows, reach = size / 2;
        target.Create(height, width, MatType.CV_8UC1);
        if (width == 0 || height == 0)
            return;
        int paddedWidth = width + 2 * reach, paddedHeight = height + 2 * reach;
        // Slack of a vector past each row so the last steps read and write whole vectors.
        var rowLength = paddedWidth + Vector256<byte>.Count;
        var columnStride = width + Vector256<byte>.Count;
        var padded = ArrayPool<byte>.Shared.Rent(rowLength);
        var columns = ArrayPool<byte>.Shared.Rent((paddedHeight + 1) * columnStride);
        try
        {
            Filter(source, target, size, brightest, padded.AsSpan(0, rowLength), columns.AsSpan(0, (paddedHeight + 1) * columnStride));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(padded);
            ArrayPool<byte>.Shared.Return(columns);
        }
    }

    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Filter(Mat source, Mat target, int size, bool brightest, Span<byte> row, Span<byte> column)
    {
        int width = source.Cols, height = source.Rows, reach = size / 2;
        // Past the edge lies what never wins: black for the brightest, white for the darkest.
        var outside = brightest ? byte.MinValue : byte.MaxValue;
        var sourceStep = (int)source.Step();
        int paddedWidth = width + 2 * reach, paddedHeight = height + 2 * reach;
        var columnStride = width + Vector256<byte>.Count;
        column[..(reach * columnStride)].Fill(outside);
        column[((reach + height) * columnStride)..].Fill(outside);
        unsafe
        {
            var pixels = new ReadOnlySpan<byte>((void*)source.Data, (height - 1) * sourceStep + width);
            for (var y = 0; y < height; y++)
            {
                row.Fill(outside);
                pixels.Slice(y * sourceStep, width).CopyTo(row[reach..]);
                Window(row, paddedWidth, 1, size, brightest);
                row[..width].CopyTo(column.Slice((reach + y) * columnStride, width));
            }
        }
        // Down the columns the same, a vector of columns at a time: each image row is one element of the window.
        Window(column, paddedHeight, columnStride, size, brightest);
        var targetStep = (int)target.Step();
        unsafe
        {
            var output = new Span<byte>((void*)target.Data, (height - 1) * targetStep + width);
            for (var y = 0; y < height; y++)
                column.Slice(y * columnStride, width).CopyTo(output.Slice(y * targetStep, width));
        }
    }

    // In place: element i of the first length - size + 1 becomes the extreme of elements i to i + size - 1, an element
    // being stride bytes (all of them compared lane by lane).
    private static void Window(Span<byte> data, int length, int stride, int size, bool brightest)
    {
        var power = 1;
        while (power * 2 <= size)
        {
            Combine(data, length - 2 * power + 1, stride, power, brightest);
            power *= 2;
        }
        if (power < size)
            Combine(data, length - size + 1, stride, size - power, brightest);
    }

    // Element i (for i below count) becomes the extreme of itself and element i + shift: two vectors a step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Combine(Span<byte> data, int count, int stride, int shift, bool brightest)
    {
        var bytes = count * stride;
        var offset = shift * stride;
        // The last vector may reach past count (into the buffer's slack), as one element at a time never would.
        var vectors = (bytes + Vector256<byte>.Count - 1) / Vector256<byte>.Count * Vector256<byte>.Count;
        if (vectors + offset > data.Length)
            throw new ArgumentException("The window's buffer lacks its slack.", nameof(data));
        fixed (byte* start = data)
        {
            var i = 0;
            for (; i + 2 * Vector256<byte>.Count <= vectors; i += 2 * Vector256<byte>.Count)
            {
                var p = start + i;
                Vector256<byte> a0 = Vector256.Load(p), a1 = Vector256.Load(p + Vector256<byte>.Count);
                Vector256<byte> b0 = Vector256.Load(p + offset), b1 = Vector256.Load(p + offset + Vector256<byte>.Count);
                (brightest ? Vector256.Max(a0, b0) : Vector256.Min(a0, b0)).Store(p);
                (brightest ? Vector256.Max(a1, b1) : Vector256.Min(a1, b1)).Store(p + Vector256<byte>.Count);
            }
            for (; i < vectors; i += Vector256<byte>.Count)
            {
                var p = start + i;
                var a = Vector256.Load(p);
                var b = Vector256.Load(p + offset);
                (brightest ? Vector256.Max(a, b) : Vector256.Min(a, b)).Store(p);
            }
        }
    }
}
