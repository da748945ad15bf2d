/*
 * Checks the two row-flipping conversions on images small enough to follow by hand: ToRgbaFlipped
 * also reorders channels, CopyFlipped only moves rows. Both put the bottom row first and refuse
 * input they cannot divide up properly.
 */
using Korva.Engine.Camera;

namespace Korva.Engine.Tests.Camera;

public sealed class ImageRowsTests
{
    public static TheoryData<int, byte[], byte[]> Conversions => new()
    {
        // channels, 1x2 image (top pixel, bottom pixel), expected RGBA bottom row first
        { 1, [10, 200], [200, 200, 200, 255, 10, 10, 10, 255] },
        { 3, [1, 2, 3, 4, 5, 6], [6, 5, 4, 255, 3, 2, 1, 255] },
        { 4, [1, 2, 3, 40, 4, 5, 6, 70], [6, 5, 4, 70, 3, 2, 1, 40] },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Converts_to_rgba_bottom_row_first(int channels, byte[] source, byte[] expected)
    {
        var destination = new byte[8];

        ImageRows.ToRgbaFlipped(source, channels, 1, 2, destination);

        // With 3 channels the bottom pixel 4, 5, 6 comes first as 6, 5, 4 with alpha 255. With 4
        // channels the source's own alpha, 70, is kept.
        Assert.Equal(expected, destination);
    }

    [Fact]
    public void Mirrors_whole_rows_and_refuses_ragged_input()
    {
        var destination = new byte[6];

        ImageRows.CopyFlipped([1, 2, 3, 4, 5, 6], destination, 2);

        Assert.Equal(new byte[] { 5, 6, 3, 4, 1, 2 }, destination);
        // Three bytes do not divide into rows of two.
        Assert.Throws<ArgumentException>(() => ImageRows.CopyFlipped([1, 2, 3], new byte[3], 2));
        // The sizes fit a single pixel here, so it is the channel count of 2 that is refused.
        Assert.Throws<ArgumentException>(() => ImageRows.ToRgbaFlipped([1, 2], 2, 1, 1, new byte[4]));
    }
}
