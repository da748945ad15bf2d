/*
 * Checks GetSortedPoints, which ranks sheet corners by distance from the first result point of a
 * decoded barcode and returns them in the order of the requested ranks. Unusable input gives null.
 */
using Korva.Forms.Fmt;
using OpenCvSharp;
using ZXing;

namespace Korva.Forms.Tests.Fmt;

public class CornerOrderTests
{
    private static readonly Point2f Near = new(10, 10);
    private static readonly Point2f Second = new(10, 30);
    private static readonly Point2f Third = new(50, 10);
    private static readonly Point2f Far = new(60, 60);

    /// <summary>
    /// Only the first point takes part in the ranking; the two at the origin merely fill the array.
    /// </summary>
    private static Result Decoded(float x, float y) =>
        new("code", null, [new ResultPoint(x, y), new ResultPoint(0, 0), new ResultPoint(0, 0)], BarcodeFormat.QR_CODE);

    [Theory]
    [InlineData(new[] { 0, 1, 3, 2 }, new[] { 0, 1, 3, 2 })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 3, 0, 0 }, new[] { 3, 3, 0, 0 })]
    public void Corners_are_picked_by_their_rank_of_distance_to_result_point_zero(int[] order, int[] ranks)
    {
        Point2f[] byRank = [Near, Second, Third, Far];

        // From (8, 8) the distances are about 2.8, 22.1, 42.0 and 73.5, so the shuffled input
        // ranks as Near, Second, Third, Far. A rank may repeat.
        var sorted = new[] { Far, Third, Near, Second }.GetSortedPoints(Decoded(8, 8), order);

        Assert.Equal(ranks.Select(r => byRank[r]), sorted!);
    }

    [Fact]
    public void No_decode_result_or_a_rank_past_the_corners_gives_none()
    {
        Point2f[] corners = [Near, Second, Third, Far];

        Assert.Null(corners.GetSortedPoints(null, [0, 1, 2, 3]));
        Assert.Null(corners.GetSortedPoints(new Result("code", null, [], BarcodeFormat.QR_CODE), [0, 1, 2, 3]));
        Assert.Null(corners.GetSortedPoints(Decoded(8, 8), [0, 1, 4, 2]));
        Assert.Null(corners[..3].GetSortedPoints(Decoded(8, 8), [0, 1, 3, 2]));
    }

    [Fact]
    public void Equal_distances_keep_the_corners_given_order()
    {
        // All four lie at distance 10, so only a stable sort keeps this order.
        Point2f[] corners = [new(0, 10), new(10, 0), new(0, -10), new(-10, 0)];

        Assert.Equal(corners, corners.GetSortedPoints(Decoded(0, 0), [0, 1, 2, 3])!);
    }
}
