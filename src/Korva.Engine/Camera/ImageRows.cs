namespace Korva.Engine.Camera;

/// <summary>Copies between top-row-first and bottom-row-first pixel layouts without allocating.</summary>
public static class ImageRows
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> with the row order reversed (a mirror top to bottom).</summary>
    public static void CopyFlipped(ReadOnlySpan<byte> source, Span<byte> destination, int rowBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rowBytes);
        var rows = source.Length / rowBytes;
        if (source.Length != rows * rowBytes || destination.Length < source.Length)
        {
            throw new ArgumentException($"{source.Length} bytes are not whole rows of {rowBytes} bytes that fit into {destination.Length}.");
        }

        for (var row = 0; row < rows; row++)
        {
            source.Slice(row * rowBytes, rowBytes).CopyTo(destination.Slice((rows - 1 - row) * rowBytes, rowBytes));
        }
    }
}
