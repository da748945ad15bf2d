using System.Numerics;
using ZXing.Common;

namespace Korva.Forms.Qr;

/// <summary>
/// Tells a binarized frame of specks (random pixels, a screen of static) from one that may hold a code before the
/// decoder's finder search, which on such a frame tries a pattern at nearly every pixel. A code's modules, a
/// sheet's print and the paper between them leave long runs of one colour; specks change colour at about every
/// other pixel. Every fourth row is sampled.
/// </summary>
internal static class SpeckleGate
{
    private const int RowStep = 4;

    /// <summary>
    /// The share of neighbouring pixel pairs along the sampled rows that differ, from 0 (flat) to 1 (a
    /// checkerboard of single pixels).
    /// </summary>
    public static double ChangeShare(BitMatrix bits, BitArray row)
    {
        long changes = 0;
        var rows = 0;
        for (var y = 0; y < bits.Height; y += RowStep, rows++)
        {
            var words = bits.getRow(y, row).Array;
            var last = (bits.Width - 1) / 32;
            for (var i = 0; i <= last; i++)
            {
                // Each pixel against its right neighbour; the word's top bit against the next word's first.
                var next = i < last ? (uint)words[i + 1] & 1u : 0u;
                var word = (uint)words[i];
                var pairs = word ^ ((word >> 1) | (next << 31));
                if (i == last)
                    pairs &= LastWordMask(bits.Width);
                changes += BitOperations.PopCount(pairs);
            }
        }
        return rows == 0 || bits.Width < 2 ? 0 : changes / (double)(rows * (long)(bits.Width - 1));
    }

    // The pairs of the last word whose both pixels lie in the row.
    private static uint LastWordMask(int width)
    {
        var pairsInLast = (width - 1) % 32;
        return (1u << pairsInLast) - 1;
    }
}
