/*
 * Checks that the classroom phone camera shows a sheet the right way round and wholly inside the
 * frame. Both tests film a plain page over a nearly black desk, threshold the frame at grey 100
 * and take the bounding box of what is bright as the sheet. That only works with the Plain
 * settings, because shadows, hands, gloss or a lighter desk would alter the bright area.
 */
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

public class ClassroomPhoneTests
{
    // Even light, nothing over the sheet, no processing that moves edges: the page is found as the frame's bright part.
    private static readonly ClassroomPhoneSettings Plain = ClassroomPhoneSettings.Hard with
    {
        MinDeskLevel = 0.02, MaxDeskLevel = 0.02, ShadowChance = 0, HandChance = 0, GlossChance = 0, MinVignetting = 0, MaxVignetting = 0,
        MaxLocalToneMapping = 0, BendChance = 0, LiftChance = 0,
    };

    [Fact]
    public void AnUprightCameraShowsThePageTheRightWayRound()
    {
        using var page = new Mat(1400, 1000, MatType.CV_8UC3, Scalar.All(255));
        // Blackens only the top-left quarter, so a turned or mirrored page shows; the 40 pixel
        // white margin keeps the sheet's edges bright for the bounding box.
        Cv2.Rectangle(page, new Rect(40, 40, 450, 600), Scalar.All(0), -1);
        using var camera = new ClassroomPhone(Plain with { MaxTurnDegrees = 0, MaxTiltDegrees = 0, MaxBarrel = 0, FrameSizes = [new(1280, 960)] }, seed: 5);
        using var frame = new Mat();
        camera.Render(page, frame, 0);
        using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var paper = grey.Threshold(100, 255, ThresholdTypes.Binary);
        var box = Cv2.BoundingRect(paper);
        double Quarter(int qx, int qy)
        {
            // Samples the middle of a quarter: in a box 400 wide, the left one covers 50 to 150
            // and the right one 250 to 350, clear of the edges between them.
            using var roi = new Mat(grey, new Rect(box.X + qx * box.Width / 2 + box.Width / 8, box.Y + qy * box.Height / 2 + box.Height / 8, box.Width / 4, box.Height / 4));
            return roi.Mean().Val0;
        }
        Assert.True(Quarter(0, 0) < 90, $"top-left {Quarter(0, 0):0}");
        Assert.All(new[] { Quarter(1, 0), Quarter(0, 1), Quarter(1, 1) }, m => Assert.True(m > 150, $"{m:0}"));
        Assert.InRange(box.Height / 960.0, 0.53, 0.92);
    }

    [Fact]
    public void TheSheetStaysWholeInTheFrameAtEveryTurnTiltBendAndSize()
    {
        using var page = new Mat(1400, 990, MatType.CV_8UC3, Scalar.All(255));
        for (var seed = 0; seed < 10; seed++)
        {
            // Bent and lifted pages too: the frame is placed by the bent page's outline, not the flat one's.
            using var camera = new ClassroomPhone(Plain with { BendChance = 0.5, LiftChance = 0.5 }, seed);
            using var frame = new Mat();
            camera.Render(page, frame, 0);
            using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var paper = grey.Threshold(100, 255, ThresholdTypes.Binary);
            var box = Cv2.BoundingRect(paper);
            // The comparisons are strict because a box touching the frame's edge could belong to a
            // sheet that was cut off.
            Assert.True(box.X > 0 && box.Y > 0 && box.Right < frame.Width && box.Bottom < frame.Height, $"seed {seed}: {box} in {frame.Size()}");
            // The larger of the two shares is the side that limits the fit, whichever way the
            // sheet is turned.
            Assert.InRange(Math.Max(box.Width / (double)frame.Width, box.Height / (double)frame.Height), 0.5, 0.93);
        }
    }
}
