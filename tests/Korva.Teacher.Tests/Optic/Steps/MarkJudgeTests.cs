using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Steps;

public class MarkJudgeTests
{
    private const double Paper = 220;
    private const double FullDarkness = 0.82;

    // One sheet of four-option groups on even paper: each group's options at the given share of a full mark.
    private static IReadOnlyList<GroupJudgement> Judge(double[][] shares, bool[] fields, MarkJudge? with = null)
    {
        using var grey = new Mat(40 + 30 * shares.Length, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < shares.Length; g++)
        {
            var centres = new List<Point2d>();
            for (var o = 0; o < shares[g].Length; o++)
            {
                var centre = new Point2d(25 + 30 * o, 25 + 30 * g);
                centres.Add(centre);
                if (shares[g][o] > 0)
                    Cv2.Circle(grey, new Point((int)centre.X, (int)centre.Y), 10, new Scalar(Paper * (1 - shares[g][o] * FullDarkness)), -1);
            }
            groups.Add(new BubbleGroup(centres, fields[g]));
        }
        using var judge = with ?? new MarkJudge();
        return judge.Judge(grey, groups, 30, 10);
    }

    [Fact]
    public void ResidueIsEmptyALightFillCountsAndWhatLiesBetweenIsADoubt()
    {
        double[][] shares =
        [
            [0, 1, 0, 0],       // a full mark
            [0, 0, 0.2, 0],     // erasure residue
            [0.45, 0, 0, 0],    // a light but deliberate fill
            [0, 0, 0.31, 0],    // neither
            [0, 0, 0.22, 0],    // residue-dark on a number position
            [1, 0, 0, 1],       // two clear marks
            [0, 0, 1, 0],
            [0, 0, 0, 1],
        ];
        var judged = Judge(shares, [false, false, false, false, true, false, false, false]);

        var expected = new (int[] Marked, bool Doubt)[] { ([1], false), ([], false), ([0], false), ([], true), ([], true), ([0, 3], false), ([2], false), ([3], false) };
        Assert.Equal(expected.Select(e => (string.Join(",", e.Marked), e.Doubt)), judged.Select(j => (string.Join(",", j.Marked), j.Doubt)));
        Assert.InRange(judged[2].Levels[0], 0.4, 0.5);
    }

    [Fact]
    public void OnAMarkerSheetAFaintDarkeningBesideAClearMarkIsTheOldAnswerRubbedOutWhileAloneItIsADoubt()
    {
        double[][] shares =
        [
            [1, 0, 0.275, 0],   // the new answer and the old one rubbed out
            [0, 0, 0.275, 0],   // the same darkening alone: may be a light fill on a sheet placed by its markers
            [0, 1, 0, 0.35],    // beside a clear mark, darker than residue: a light second mark or residue
            [0, 0, 1, 0],
        ];
        var judged = Judge(shares, [false, false, false, false], MarkJudge.ForMarkerSheets());

        var expected = new (string Marked, bool Doubt)[] { ("0", false), ("", true), ("1", true), ("2", false) };
        Assert.Equal(expected, judged.Select(j => (string.Join(",", j.Marked), j.Doubt)));
    }

    [Fact]
    public void ASheetWithNoMarkAtAllReadsEmptyWithoutDoubts()
    {
        var judged = Judge([[0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]], [false, false, true]);

        Assert.All(judged, j => Assert.Equal((0, false), (j.Marked.Count, j.Doubt)));
    }

    [Fact]
    public void ALightMarkWhoseDarknessSpreadsPastItsRingIsADoubt()
    {
        using var grey = new Mat(100, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 3; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))]));
        Cv2.Circle(grey, new Point(25, 25), 10, new Scalar(Paper * (1 - FullDarkness)), -1);
        Cv2.Circle(grey, new Point(55, 55), 10, new Scalar(Paper * (1 - FullDarkness)), -1);
        // Rubbed-out graphite: as dark past the ring as inside it.
        Cv2.Circle(grey, new Point(85, 85), 15, new Scalar(Paper * (1 - 0.45 * FullDarkness)), -1);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal([(1, false), (1, false), (0, true)], judged.Select(j => (j.Marked.Count, j.Doubt)));
    }

    [Fact]
    public void AFillBesideAMarkWhoseInkReachesPastItsRingIsADoubtWhileTwoFillsStayADoubleMark()
    {
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))]));
        var fill = new Scalar(Paper * (1 - FullDarkness));
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (25, 85), (85, 85), (55, 115), (115, 115) })
            Cv2.Circle(grey, new Point(x, y), 10, fill, -1);
        // The old answer C of the third question struck through with a zigzag reaching past its ring.
        var zigzag = Enumerable.Range(0, 9).Select(i => new Point(85 - 12 + 3 * i, 85 + (i % 2 == 0 ? -12 : 12))).ToArray();
        Cv2.Polylines(grey, [zigzag], false, fill, 2);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal([("0", false), ("1", false), ("0,2", true), ("1,3", false)], judged.Select(j => (string.Join(",", j.Marked), j.Doubt)));
    }

    [Theory]
    [InlineData(1.0, "1", false)]       // the old answer filled, then scribbled over in ink: the other fill is the answer
    [InlineData(FullDarkness, "1,2", true)] // ink past the ring no darker than a fill: a tick or a cross beside a fill
    public void AnAnswerScribbledOutBesideAFillIsCancelledOnlyWhenItsInkLiesOverAFill(double scribbleDarkness, string marked, bool doubt)
    {
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))]));
        var fill = new Scalar(Paper * (1 - FullDarkness));
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (115, 85), (55, 115) })
            Cv2.Circle(grey, new Point(x, y), 10, fill, -1);
        // The fourth question: B filled, C filled and struck through with a zigzag reaching past its ring.
        var ink = new Scalar(Paper * (1 - scribbleDarkness));
        Cv2.Circle(grey, new Point(85, 115), 10, ink, -1);
        var zigzag = Enumerable.Range(0, 9).Select(i => new Point(85 - 12 + 3 * i, 115 + (i % 2 == 0 ? -12 : 12))).ToArray();
        Cv2.Polylines(grey, [zigzag], false, ink, 2);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal((marked, doubt), (string.Join(",", judged[3].Marked), judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }

    [Fact]
    public void ABookletMarkedBesideABubbleHalfInAShadowIsADoubtNotABookletLeftOut()
    {
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))], IsField: g == 3));
        var fill = new Scalar(Paper * (1 - FullDarkness));
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (85, 85), (55, 115) })
            Cv2.Circle(grey, new Point(x, y), 10, fill, -1);
        // A hard shadow over the page's lower left corner whose edge runs through the booklet's empty A.
        Cv2.Rectangle(grey, new Rect(0, 100, 27, 30), new Scalar(40), -1);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal((true, true), (judged[3].Marked.Contains(1), judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }

    [Theory]
    [InlineData(0.82, false)]   // full marks crisp against the paper: a lone darkening this light is residue
    [InlineData(0.57, false)]   // a little weak: the doubt starts above this level
    [InlineData(0.5, true)]     // full marks washed out (a phone's tone curve): the same level may be a light fill
    [InlineData(0.4, true)]
    public void ALoneLightDarkeningIsADoubtOnASheetWhoseFullMarksAreWeak(double fullDarkness, bool doubt)
    {
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))]));
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (85, 85) })
            Cv2.Circle(grey, new Point(x, y), 10, new Scalar(Paper * (1 - fullDarkness)), -1);
        Cv2.Circle(grey, new Point(55, 115), 10, new Scalar(Paper * (1 - 0.25 * fullDarkness)), -1);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.InRange(judged[3].Levels[1], 0.22, 0.29);
        Assert.Equal((0, doubt), (judged[3].Marked.Count, judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }

    [Theory]
    [InlineData(252, true)]     // the camera burnt the paper and its print out: the rings all but gone
    [InlineData(60, false)]     // a clean white page: crisp rings, and the same faint mark is residue
    public void AFaintMarkOnBurntOutPaperOfAClassicSheetIsADoubtNotEmpty(int ringGrey, bool doubt)
    {
        const double white = 255;
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(white));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
        {
            var centres = Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g)).ToList();
            foreach (var c in centres)
                Cv2.Circle(grey, new Point((int)c.X, (int)c.Y), 10, new Scalar(ringGrey), 1);
            groups.Add(new BubbleGroup(centres));
        }
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (85, 85) })
            Cv2.Circle(grey, new Point(x, y), 9, new Scalar(white * (1 - FullDarkness)), -1);
        Cv2.Circle(grey, new Point(115, 115), 9, new Scalar(white * (1 - 0.22 * FullDarkness)), -1);
        using var judge = MarkJudge.ForClassicSheets();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal((0, doubt), (judged[3].Marked.Count, judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }
    [Theory]
    [InlineData(10, 0.0, 0.36, false, false)]  // a light fill, flat out to its ring: counts
    [InlineData(10, 0.3, 0.385, false, true)]  // rubbed out: the same level at its centre, faded before the ring
    [InlineData(10, 0.3, 0.8, false, false)]   // a smeared mark dark enough to pass the light limit counts
    [InlineData(5, 0.0, 0.36, false, false)]   // the smallest classic bubbles, where sharpening lifts residue most
    [InlineData(5, 0.3, 0.385, false, true)]
    [InlineData(10, 0.3, 0.385, true, true)]   // a number position: a lone smeared digit is a doubt too
    public void ALoneLightMarkOnAClassicBubbleCountsOnlyWhenItsDarknessReachesTheRing(int radius, double smear, double share, bool field, bool doubt)
    {
        const int step = 30;
        using var grey = new Mat(5 * step, 5 * step, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
        {
            var centres = Enumerable.Range(0, 4).Select(o => new Point2d(step + step * o, step + step * g)).ToList();
            foreach (var c in centres)
                Cv2.Circle(grey, new Point((int)c.X, (int)c.Y), radius, new Scalar(90), 1);
            groups.Add(new BubbleGroup(centres, IsField: field && g == 3));
        }
        for (var g = 0; g < 3; g++)
            Cv2.Circle(grey, new Point(step + step * g, step + step * g), radius, new Scalar(Paper * (1 - FullDarkness)), -1);
        // The light mark drawn on white and laid over the page, smeared as an eraser leaves it.
        using (var mark = new Mat(2 * step, 2 * step, MatType.CV_32FC1, new Scalar(0)))
        {
            Cv2.Circle(mark, new Point(step, step), radius, new Scalar(share * FullDarkness), -1);
            if (smear > 0)
                Cv2.GaussianBlur(mark, mark, new Size(0, 0), smear * radius);
            using var region = new Mat(grey, new Rect(3 * step, 3 * step, 2 * step, 2 * step));
            using var wide = new Mat();
            region.ConvertTo(wide, MatType.CV_32FC1);
            using var keep = new Mat();
            Cv2.Subtract(new Scalar(1), mark, keep);
            Cv2.Multiply(wide, keep, wide);
            wide.ConvertTo(region, MatType.CV_8UC1);
        }
        using var judge = MarkJudge.ForClassicSheets();

        var judged = judge.Judge(grey, groups, step, radius);

        Assert.True(judged[3].Levels[3] >= judge.Settings.MarkedFrom, $"level {judged[3].Levels[3]:F3}");
        Assert.True(doubt == judged[3].Doubt, $"level {judged[3].Levels[3]:F3}: doubt {judged[3].Doubt}");
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }

    [Theory]
    [InlineData(false, true)]   // the camera burnt the paper and the letters in the bubbles out
    [InlineData(true, false)]   // the letters show: the same faint mark is residue
    public void AFaintMarkOnBurntOutPaperOfAMarkedFormIsADoubtNotEmpty(bool lettersShow, bool doubt)
    {
        const double white = 255;
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(white));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
        {
            var centres = Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g)).ToList();
            if (lettersShow)
                foreach (var c in centres)
                    Cv2.PutText(grey, "B", new Point((int)c.X - 5, (int)c.Y + 5), HersheyFonts.HersheySimplex, 0.45, new Scalar(90), 1);
            groups.Add(new BubbleGroup(centres));
        }
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (85, 85) })
            Cv2.Circle(grey, new Point(x, y), 9, new Scalar(white * (1 - FullDarkness)), -1);
        Cv2.Circle(grey, new Point(115, 115), 9, new Scalar(white * (1 - 0.23 * FullDarkness)), -1);
        using var judge = MarkJudge.ForMarkerSheets();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.Equal((0, doubt), (judged[3].Marked.Count, judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }

    [Theory]
    [InlineData(0.25, 0, 0, false)]     // lit paper: a lone darkening this light is residue
    [InlineData(0.25, 62, 150, true)]   // a hard shadow whose edge runs along the light fill
    [InlineData(0.25, 0, 150, true)]    // the question deep in a shadow, its paper far dimmer than the page's
    [InlineData(0.12, 62, 150, false)]  // residue at a shadow's edge stays empty
    public void ALightDarkeningInAShadowIsADoubtNotEmpty(double share, int shadowFrom, int shadowTo, bool doubt)
    {
        using var grey = new Mat(130, 150, MatType.CV_8UC1, new Scalar(Paper));
        var groups = new List<BubbleGroup>();
        for (var g = 0; g < 4; g++)
            groups.Add(new BubbleGroup([.. Enumerable.Range(0, 4).Select(o => new Point2d(25 + 30 * o, 25 + 30 * g))]));
        foreach (var (x, y) in new[] { (25, 25), (55, 55), (85, 85) })
            Cv2.Circle(grey, new Point(x, y), 10, new Scalar(Paper * (1 - FullDarkness)), -1);
        Cv2.Circle(grey, new Point(55, 115), 10, new Scalar(Paper * (1 - share * FullDarkness)), -1);
        // The shadow over the last question's row: what lies under it gets 55 % of the light.
        if (shadowTo > shadowFrom)
            using (var shaded = new Mat(grey, new Rect(shadowFrom, 95, shadowTo - shadowFrom, 35)))
                Cv2.Multiply(shaded, new Scalar(0.55), shaded);
        using var judge = new MarkJudge();

        var judged = judge.Judge(grey, groups, 30, 10);

        Assert.True(judged[3].Levels[1] < judge.Settings.EmptyBelow, $"level {judged[3].Levels[1]:F3}");
        Assert.Equal((0, doubt), (judged[3].Marked.Count, judged[3].Doubt));
        Assert.All(judged.Take(3), j => Assert.Equal((1, false), (j.Marked.Count, j.Doubt)));
    }
}
