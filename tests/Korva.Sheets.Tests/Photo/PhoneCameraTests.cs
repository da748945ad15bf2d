using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

public class PhoneCameraTests
{
    private static readonly PhoneCameraSettings Upright = PhoneCameraSettings.Default with
    {
        MaxTiltDegrees = 0, MaxRollDegrees = 0, MaxAimOffset = 0, MinDistortion = 0, MaxDistortion = 0, ShadowChance = 0,
        MinCoverage = 0.8, MaxCoverage = 0.8, MinDeskLevel = 0.2, MaxDeskLevel = 0.2, MaxMotionPixels = 0,
    };

    private static bool Same(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        return diff.Reshape(1).CountNonZero() == 0;
    }

    [Fact]
    public void SameSeedAndFrameGiveTheSameFrameAndEitherChangeIt()
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        Mat Frame(int seed, int index)
        {
            using var camera = new PhoneCamera(seed: seed);
            var frame = new Mat();
            camera.Render(page.Image, frame, index);
            return frame;
        }
        using var first = Frame(7, 3);
        using var again = Frame(7, 3);
        using var nextFrame = Frame(7, 4);
        using var otherSeed = Frame(8, 3);
        Assert.Equal(new Size(1280, 960), first.Size());
        Assert.True(Same(first, again));
        Assert.False(Same(first, nextFrame));
        Assert.False(Same(first, otherSeed));

        using var rgba = new Mat(480, 640, MatType.CV_8UC4);
        using var camera = new PhoneCamera(seed: 7);
        camera.Render(page.Image, rgba, 0);
        Assert.Equal(MatType.CV_8UC4, rgba.Type());
    }

    [Fact]
    public void AnUprightCameraShowsThePageTheRightWayRoundOnTheDesk()
    {
        // A page with a black block in its top-left corner and a red one at the bottom right.
        using var page = new Mat(1400, 1000, MatType.CV_8UC3, Scalar.All(255));
        Cv2.Rectangle(page, new Rect(50, 50, 300, 300), Scalar.All(0), -1);
        Cv2.Rectangle(page, new Rect(650, 1050, 300, 300), new Scalar(40, 40, 230), -1);
        using var camera = new PhoneCamera(Upright, seed: 3);
        using var frame = new Mat();
        camera.Render(page, frame, 0);
        using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);

        // The page spans 80% of the frame's height about the centre: 768 px high, 549 wide.
        double Mean(int x, int y) => new Mat(grey, new Rect(x - 10, y - 10, 20, 20)).Mean().Val0;
        var (left, top) = (640 - 274, 480 - 384);
        var block = Mean(left + 55, top + 55);
        var paper = Mean(640, 480);
        var otherCorner = Mean(640 + 274 - 55, top + 55);
        var desk = Mean(60, 480);
        Assert.True(block < paper - 100, $"block {block}, paper {paper}");
        Assert.True(otherCorner > paper - 30, $"top-right corner {otherCorner}, paper {paper}");
        Assert.True(desk < paper - 60, $"desk {desk}, paper {paper}");
        var red = new Mat(frame, new Rect(640 + 274 - 65, 480 + 384 - 65, 20, 20)).Mean();
        Assert.True(red.Val2 > red.Val0 + 80, $"red block seen as {red}");
    }

    [Fact]
    public void TiltedAndTurnedPagesStayWholeInTheFrame()
    {
        using var page = new Mat(1400, 1000, MatType.CV_8UC3, Scalar.All(255));
        var settings = PhoneCameraSettings.Default with { MinDeskLevel = 0, MaxDeskLevel = 0.1, ShadowChance = 0 };
        for (var seed = 0; seed < 8; seed++)
        {
            using var camera = new PhoneCamera(settings, seed);
            using var frame = new Mat();
            camera.Render(page, frame, 0);
            using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var edges = new Mat();
            Cv2.Threshold(grey, edges, 128, 255, ThresholdTypes.Binary);
            // Paper nowhere on the frame's border, and a good share of the frame.
            using var border = new Mat(edges, new Rect(0, 0, edges.Width, 4));
            Assert.Equal(0, border.CountNonZero());
            Assert.InRange(edges.CountNonZero() / (double)(edges.Width * edges.Height), 0.1, 0.6);
        }
    }

    [Fact]
    public void RejectsPagesAndFramesOfOtherTypes()
    {
        using var camera = new PhoneCamera();
        using var grey = new Mat(100, 100, MatType.CV_8UC1);
        using var page = new Mat(100, 100, MatType.CV_8UC3, Scalar.All(255));
        using var floats = new Mat(10, 10, MatType.CV_32FC3);
        Assert.Throws<ArgumentException>(() => camera.Render(grey, new Mat(), 0));
        Assert.Throws<ArgumentException>(() => camera.Render(page, floats, 0));
    }
}
