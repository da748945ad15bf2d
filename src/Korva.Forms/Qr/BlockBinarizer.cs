using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using ZXing;
using ZXing.Common;

namespace Korva.Forms.Qr;

/// <summary>
/// The library's local block threshold (8 × 8 blocks, each pixel against the mean of the 5 × 5 blocks around its
/// own, flat blocks taken darker or from their neighbours), giving the same bits as its hybrid binarizer, computed
/// with vectors into buffers the decoder keeps. The library's version spends three quarters of a frame's decode
/// building its matrix bit by bit in fresh arrays. Images under 40 pixels a side go to the library's own.
/// </summary>
internal sealed class BlockBinarizer : Binarizer
{
    public const int MinimumSide = 5 * Block;

    private const int Block = 8;
    private const int MinDynamicRange = 24;

    private readonly Buffers _buffers;
    private BitMatrix? _matrix;

    /// <summary>The arrays one decoder reuses from frame to frame; one per thread.</summary>
    public sealed class Buffers
    {
        internal int[] BlackPoints = [];
        internal byte[] Thresholds = [];
        internal BitMatrix? Matrix;
        internal BitArray? Row;
    }

    public BlockBinarizer(LuminanceSource source, Buffers buffers)
        : base(source)
    {
        _buffers = buffers;
    }

    /// <summary>A binarizer for <paramref name="source"/>: this one from 40 pixels a side, the library's below.</summary>
    public static Binarizer For(LuminanceSource source, Buffers buffers) =>
        source.Width >= MinimumSide && source.Height >= MinimumSide ? new BlockBinarizer(source, buffers) : new HybridBinarizer(source);

    /// <summary>The image's bits; valid until the decoder's next frame, which reuses the matrix.</summary>
    public override BitMatrix BlackMatrix => _matrix ??= Binarize(LuminanceSource.Matrix, Width, Height, _buffers);

    public override BitArray getBlackRow(int y, BitArray row) => BlackMatrix.getRow(y, row);

    public override Binarizer createBinarizer(LuminanceSource source) => new BlockBinarizer(source, _buffers);

    /// <summary>The bits of <paramref name="levels"/> (width × height, at least 40 a side), set where a pixel is dark.</summary>
    public static BitMatrix Binarize(ReadOnlySpan<byte> levels, int width, int height, Buffers buffers)
    {
        if (width < MinimumSide || height < MinimumSide || levels.Length < width * height)
            throw new ArgumentException("The block threshold needs at least 40 x 40 grey levels.", nameof(levels));
        int across = (width + Block - 1) / Block, down = (height + Block - 1) / Block;
        if (buffers.BlackPoints.Length < across * down)
            buffers.BlackPoints = new int[across * down];
        if (buffers.Thresholds.Length < width + Vector256<byte>.Count)
            buffers.Thresholds = new byte[width + Vector256<byte>.Count];
        if (buffers.Matrix is not { } matrix || matrix.Width != width || matrix.Height != height)
        {
            buffers.Matrix = matrix = new BitMatrix(width, height);
            buffers.Row = new BitArray(width);
        }
        var black = buffers.BlackPoints.AsSpan(0, across * down);
        BlackPoints(levels, width, height, across, down, black);
        Threshold(levels, width, height, across, down, black, buffers.Thresholds, matrix, buffers.Row!);
        return matrix;
    }

    // Each block's black point: its mean, or for a flat block half its darkest level, or the neighbours' point
    // when that is darker than the block's darkest pixel. Blocks at the right and bottom edges end at the edge.
    // Compiled optimised at its first call: on busy cores a batch's or camera's first seconds would run it unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlackPoints(ReadOnlySpan<byte> levels, int width, int height, int across, int down, Span<int> black)
    {
        for (var by = 0; by < down; by++)
        {
            var top = Math.Min(by * Block, height - Block);
            var bx = 0;
            if (Vector128.IsHardwareAccelerated)
            {
                // Two whole blocks at a time: per-column sums, minima and maxima over the block's eight rows.
                for (; bx + 1 < across && bx * Block + 2 * Block <= width; bx += 2)
                {
                    var offset = top * width + bx * Block;
                    var row = Vector128.Create(levels.Slice(offset, 16));
                    var low = Vector128.WidenLower(row);
                    var high = Vector128.WidenUpper(row);
                    var min = row;
                    var max = row;
                    for (var y = 1; y < Block; y++)
                    {
                        row = Vector128.Create(levels.Slice(offset + y * width, 16));
                        low += Vector128.WidenLower(row);
                        high += Vector128.WidenUpper(row);
                        min = Vector128.Min(min, row);
                        max = Vector128.Max(max, row);
                    }
                    int minA = 255, maxA = 0, minB = 255, maxB = 0;
                    for (var i = 0; i < Block; i++)
                    {
                        minA = Math.Min(minA, min[i]);
                        maxA = Math.Max(maxA, max[i]);
                        minB = Math.Min(minB, min[i + Block]);
                        maxB = Math.Max(maxB, max[i + Block]);
                    }
                    black[by * across + bx] = BlackPoint(Vector128.Sum(Vector128.WidenLower(low)) + Vector128.Sum(Vector128.WidenUpper(low)),
                        minA, maxA, bx, by, across, black);
                    black[by * across + bx + 1] = BlackPoint(Vector128.Sum(Vector128.WidenLower(high)) + Vector128.Sum(Vector128.WidenUpper(high)),
                        minB, maxB, bx + 1, by, across, black);
                }
            }
            for (; bx < across; bx++)
            {
                var left = Math.Min(bx * Block, width - Block);
                int sum = 0, min = 255, max = 0;
                for (var y = 0; y < Block; y++)
                {
                    var line = levels.Slice((top + y) * width + left, Block);
                    foreach (var level in line)
                    {
                        sum += level;
                        min = Math.Min(min, level);
                        max = Math.Max(max, level);
                    }
                }
                black[by * across + bx] = BlackPoint((uint)sum, min, max, bx, by, across, black);
            }
        }
    }

    private static int BlackPoint(uint sum, int min, int max, int bx, int by, int across, ReadOnlySpan<int> black)
    {
        var point = (int)(sum >> 6);
        if (max - min > MinDynamicRange)
            return point;
        // A flat block: paper or ink alone. Half its darkest level, unless the blocks above and to the left say it
        // belongs with them.
        point = min / 2;
        if (bx > 0 && by > 0)
        {
            var around = (black[(by - 1) * across + bx] + 2 * black[by * across + bx - 1] + black[(by - 1) * across + bx - 1]) / 4;
            if (min < around)
                point = around;
        }
        return point;
    }

    // A pixel is dark at or under the mean black point of the 5 × 5 blocks around its block, the 5 × 5 held inside
    // the grid. Rows are compared 32 pixels at a time. Where a side is no multiple of 8 the last block starts 8
    // pixels before the edge and overlaps the one before it; held inside the grid, both take the same 5 × 5, so
    // every pixel of the overlap gets the same threshold from either.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Threshold(ReadOnlySpan<byte> levels, int width, int height, int across, int down, ReadOnlySpan<int> black,
        byte[] thresholds, BitMatrix matrix, BitArray row)
    {
        var words = row.Array;
        for (var by = 0; by < down; by++)
        {
            for (var bx = 0; bx < across; bx++)
            {
                var t = BlockThreshold(bx, by, across, down, black);
                var from = bx * Block;
                thresholds.AsSpan(from, Math.Min(Block, width - from)).Fill((byte)t);
            }
            var lastRow = by == down - 1 ? height : (by + 1) * Block;
            for (var y = by * Block; y < lastRow; y++)
            {
                var line = levels.Slice(y * width, width);
                Array.Clear(words);
                var x = 0;
                for (; x + 32 <= width; x += 32)
                {
                    var dark = Vector256.LessThanOrEqual(Vector256.Create(line.Slice(x, 32)), Vector256.Create(thresholds.AsSpan(x, 32)));
                    words[x >> 5] = (int)dark.ExtractMostSignificantBits();
                }
                for (; x < width; x++)
                {
                    if (line[x] <= thresholds[x])
                        words[x >> 5] |= 1 << (x & 31);
                }
                matrix.setRow(y, row);
            }
        }
    }

    private static int BlockThreshold(int bx, int by, int across, int down, ReadOnlySpan<int> black)
    {
        int left = Math.Clamp(bx, 2, Math.Max(2, across - 3)), top = Math.Clamp(by, 2, Math.Max(2, down - 3));
        var sum = 0;
        for (var y = top - 2; y <= top + 2; y++)
        {
            foreach (var point in black.Slice(y * across + left - 2, 5))
                sum += point;
        }
        return sum / 25;
    }
}
