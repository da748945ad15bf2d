using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

public class CornerMarkersTests
{
    private static readonly Point2f[] Expected = [new(40, 40), new(40, 200), new(260, 200), new(260, 40)];

    // A paper of four square markers, a filled bubble and a larger square, each where a case puts it.
    private static Point2f[]? Find(Action<Mat> draw, double reach = 30)
    {
        using var grey = new Mat(240, 300, MatType.CV_8UC1, new Scalar(215));
        draw(grey);
        using var markers = new CornerMarkers();
        return markers.Find(grey, Expected, 12, reach);
    }

    private static void Square(Mat grey, Point2f centre, int side) =>
        Cv2.Rectangle(grey, new Rect((int)centre.X - side / 2, (int)centre.Y - side / 2, side, side), new Scalar(30), -1);

    [Fact]
    public void EachMarkerIsTheSquareNearestItsPlaceAndRoundOrOversizedShapesAreNot()
    {
        var found = Find(g =>
        {
            // Markers a few pixels off their places, as a tilt leaves them.
            Square(g, new Point2f(50, 30), 12);
            Square(g, new Point2f(36, 206), 12);
            Square(g, new Point2f(248, 188), 12);
            Square(g, new Point2f(265, 44), 12);
            // Nearer to their places than the markers: a filled bubble and a square four times too large.
            Cv2.Circle(g, new Point(33, 47), 6, new Scalar(30), -1);
            Square(g, new Point2f(268, 208), 24);
        });

        Assert.NotNull(found);
        Point2f[] truth = [new(50, 30), new(36, 206), new(248, 188), new(265, 44)];
        Assert.All(found.Zip(truth), p => Assert.InRange(p.First.DistanceTo(p.Second), 0, 1.5));
    }

    [Fact]
    public void AMissingOrFarMarkerFindsNone()
    {
        Assert.Null(Find(g =>
        {
            Square(g, Expected[0], 12);
            Square(g, Expected[1], 12);
            Square(g, Expected[2], 12);
        }));
        Assert.Null(Find(g =>
        {
            foreach (var p in Expected.Take(3))
                Square(g, p, 12);
            Square(g, new Point2f(200, 100), 12);
        }));
    }
}
