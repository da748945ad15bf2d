using System.Runtime.InteropServices;

namespace Korva.Engine.Camera;

/// <summary>Copies between top-row-first and bottom-row-first pixel layouts (and pixel formats) without allocating.</summary>
public static class ImageRows
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> with the row order reversed (a mirror top to bottom).</summary>
    public static void CopyFlipped(ReadOnlySpan<byte> source, Span<byte> destination, int rowBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rowBytes);
        var rows = source.Length / rowBytes;
        if (source.Length != rows * rowBytes || destination.Length < source.Length)
            throw new ArgumentException($"{source.Length} bytes are not whole rows of {rowBytes} bytes that fit into {destination.Length}.");

        for (var row = 0; row < rows; row++)
        {
            source.Slice(row * rowBytes, rowBytes).CopyTo(destination.Slice((rows - 1 - row) * rowBytes, rowBytes));
        }
    }

    /// <summary>
    /// Converts an 8-bit gray, BGR or BGRA image (top row first) to RGBA with the row order reversed,
    /// in one pass and without allocating.
    /// </summary>
    public static void ToRgbaFlipped(ReadOnlySpan<byte> source, int channels, int width, int height, Span<byte> destination)
    {
        if (channels is not (1 or 3 or 4) || source.Length < width * height * channels || destination.Length < width * height * 4)
            throw new ArgumentException($"Cannot convert {channels}-channel pixels of {width}x{height} into {destination.Length} bytes.");

        for (var row = 0; row < height; row++)
        {
            var from = source.Slice(row * width * channels, width * channels);
            var to = destination.Slice((height - 1 - row) * width * 4, width * 4);
            switch (channels)
            {
                case 3:
                    Bgr(from, MemoryMarshal.Cast<byte, uint>(to));
                    break;
                case 4:
                    for (int x = 0, i = 0; x < width; x++, i += 4)
                    {
                        to[i + 3] = from[i + 3];
                        to[i + 2] = from[i];
                        to[i + 1] = from[i + 1];
                        to[i] = from[i + 2];
                    }

                    break;
                default:
                    for (int x = 0, o = 0; x < width; x++, o += 4)
                    {
                        to[o + 3] = 255;
                        to[o] = to[o + 1] = to[o + 2] = from[x];
                    }

                    break;
            }
        }
    }

    // One RGBA word per BGR pixel (little-endian: R in the low byte), without bounds checks per byte.
    private static unsafe void Bgr(ReadOnlySpan<byte> from, Span<uint> to)
    {
        fixed (byte* source = from)
        fixed (uint* destination = to)
        {
            var s = source;
            for (var x = 0; x < to.Length; x++, s += 3)
            {
                destination[x] = 0xFF000000u | ((uint)s[0] << 16) | ((uint)s[1] << 8) | s[2];
            }
        }
    }
}
