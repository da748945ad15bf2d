using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

public class PagePhotographerTests
{
    private static Mat Frame(PrintPage page, int seed, int index, MatType? type = null)
    {
        var frame = type is { } t ? new Mat(480, 640, t) : new Mat();
        using var photographer = new PagePhotographer(PhotoSettings.Default, seed);
        photographer.Render(page.Image, frame, index);
        return frame;
    }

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
        using var first = Frame(page, 7, 3);
        using var again = Frame(page, 7, 3);
        using var nextFrame = Frame(page, 7, 4);
        using var otherSeed = Frame(page, 8, 3);
        Assert.Equal(new Size(640, 480), first.Size());
        Assert.True(Same(first, again));
        Assert.False(Same(first, nextFrame));
        Assert.False(Same(first, otherSeed));
    }

    [Fact]
    public void FilmsIntoAnAllocatedRgbaFrameAtItsSize()
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        using var rgba = new Mat(640, 480, MatType.CV_8UC4);
        using var photographer = new PagePhotographer(PhotoSettings.Default, 1);
        photographer.Render(page.Image, rgba, 0);
        Assert.Equal(new Size(480, 640), rgba.Size());
        Assert.Equal(MatType.CV_8UC4, rgba.Type());
        Assert.Equal(255, rgba.Get<Vec4b>(320, 240).Item3);
    }

    [Fact]
    public void PageLiesOnADarkerDeskWithItsCornersWhereReported()
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        using var photographer = new PagePhotographer(PhotoSettings.Clean, 2);
        using var frame = new Mat();
        photographer.Render(page.Image, frame, 0);
        var corners = photographer.PageCornersInFrame(page.Image.Size(), frame.Size(), 0);
        using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var inside = grey.At<byte>((int)((corners[0].Y + corners[2].Y) / 2), (int)((corners[0].X + corners[1].X) / 2 + 40));
        var desk = grey.At<byte>(240, 5);
        Assert.True(inside > desk + 20, $"paper {inside}, desk {desk}");
        Assert.All(corners, c => Assert.True(c.X >= 0 && c.X < 640 && c.Y >= 0 && c.Y < 480));
    }

    [Fact]
    public void RejectsPagesAndFramesOfOtherTypes()
    {
        using var photographer = new PagePhotographer();
        using var grey = new Mat(100, 100, MatType.CV_8UC1);
        using var page = new Mat(100, 100, MatType.CV_8UC3, Scalar.All(255));
        using var floats = new Mat(10, 10, MatType.CV_32FC3);
        Assert.Throws<ArgumentException>(() => photographer.Render(grey, new Mat(), 0));
        Assert.Throws<ArgumentException>(() => photographer.Render(page, floats, 0));
    }

    [Fact]
    public void SceneAdvancesOneFrameEveryThirtiethOfASecond()
    {
        using var scene = PageScene.BookCover("978605000001", "Matematik Soru Bankası", 3);
        using var a = new Mat(480, 640, MatType.CV_8UC3);
        using var b = new Mat(480, 640, MatType.CV_8UC3);
        using var c = new Mat(480, 640, MatType.CV_8UC3);
        scene.RenderFrame(a, 1.0);
        scene.RenderFrame(b, 1.01);
        scene.RenderFrame(c, 1.05);
        Assert.True(Same(a, b));
        Assert.False(Same(a, c));
    }
}
