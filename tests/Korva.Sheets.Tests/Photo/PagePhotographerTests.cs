/*
 * Checks the simulated photographs through pixels alone: one test compares the brightness of paper
 * and desk around the reported page corners, the other compares whole scene frames taken at nearby
 * times.
 */
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;
using static Korva.Sheets.Tests.Photo.FrameComparison;

namespace Korva.Sheets.Tests.Photo;

public class PagePhotographerTests
{
    [Fact]
    public void PageLiesOnADarkerDeskWithItsCornersWhereReported()
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        using var photographer = new PagePhotographer(PhotoSettings.Clean, 2);
        using var frame = new Mat();
        photographer.Render(page.Image, frame, 0);
        var corners = photographer.PageCornersInFrame(page.Image.Size(), frame.Size(), 0);
        using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        // The paper sample lies halfway between corners 0 and 2 in height and corners 0 and 1 in
        // width, moved 40 px right; the desk sample is taken 5 px from the frame's left edge.
        var inside = grey.At<byte>((int)((corners[0].Y + corners[2].Y) / 2), (int)((corners[0].X + corners[1].X) / 2 + 40));
        var desk = grey.At<byte>(240, 5);
        Assert.True(inside > desk + 20, $"paper {inside}, desk {desk}");
        Assert.All(corners, c => Assert.True(c.X >= 0 && c.X < 640 && c.Y >= 0 && c.Y < 480));
    }

    [Fact]
    public void SceneAdvancesOneFrameEveryThirtiethOfASecond()
    {
        using var scene = PageScene.BookCover("978605000001", "Matematik Soru Bankası", 3);
        using var a = new Mat(480, 640, MatType.CV_8UC3);
        using var b = new Mat(480, 640, MatType.CV_8UC3);
        using var c = new Mat(480, 640, MatType.CV_8UC3);
        scene.RenderFrame(a, 1.0);
        // At 30 frames a second, 1.0 s and 1.01 s fall at 30 and 30.3, inside one frame, while
        // 1.05 s falls at 31.5, in the next.
        scene.RenderFrame(b, 1.01);
        scene.RenderFrame(c, 1.05);
        Assert.True(Same(a, b));
        Assert.False(Same(a, c));
    }
}
