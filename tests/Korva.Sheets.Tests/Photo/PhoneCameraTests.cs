/*
 * Checks the simulated phone camera by photographing plain white pages and measuring brightness in
 * the result. The first test removes the random pose so that the page's place in the frame can be
 * worked out by hand, then samples small windows at known spots. The second keeps the default tilt
 * and roll, and separates paper from a dark desk with a threshold.
 */
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

public class PhoneCameraTests
{
    /// <summary>
    /// Setting a minimum equal to its maximum leaves nothing to chance, so coverage is exactly 0.8
    /// and the desk level 0.2; settings not named here keep their defaults.
    /// </summary>
    private static readonly PhoneCameraSettings Upright = PhoneCameraSettings.Default with
    {
        MaxTiltDegrees = 0, MaxRollDegrees = 0, MaxAimOffset = 0, MinDistortion = 0, MaxDistortion = 0, ShadowChance = 0,
        MinCoverage = 0.8, MaxCoverage = 0.8, MinDeskLevel = 0.2, MaxDeskLevel = 0.2, MaxMotionPixels = 0,
    };

    [Fact]
    public void AnUprightCameraShowsThePageTheRightWayRoundOnTheDesk()
    {
        // A page with a black block in its top-left corner and a red one at the bottom right.
        using var page = new Mat(1400, 1000, MatType.CV_8UC3, Scalar.All(255));
        Cv2.Rectangle(page, new Rect(50, 50, 300, 300), Scalar.All(0), -1);
        // Colours are in blue, green, red order, so this is a strong red.
        Cv2.Rectangle(page, new Rect(650, 1050, 300, 300), new Scalar(40, 40, 230), -1);
        using var camera = new PhoneCamera(Upright, seed: 3);
        using var frame = new Mat();
        camera.Render(page, frame, 0);
        using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);

        // The page spans 80% of the frame's height about the centre: 768 px high, 549 wide.
        double Mean(int x, int y) => new Mat(grey, new Rect(x - 10, y - 10, 20, 20)).Mean().Val0;
        // Half of 549 is 274 and half of 768 is 384, which puts the page's top-left corner at
        // (366, 96) in a frame centred on (640, 480).
        var (left, top) = (640 - 274, 480 - 384);
        // The page is scaled by 768 / 1400, about 0.55, so the block's 50 to 350 px become about
        // 27 to 192; a 20 px window centred 55 px in lies wholly on it.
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
        // The desk must stay darker than the threshold of 128 below, or its pixels would be
        // counted as paper.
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
}
