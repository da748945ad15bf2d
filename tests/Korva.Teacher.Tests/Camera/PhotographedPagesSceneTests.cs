/*
 * Renders a PhotographedPagesScene into OpenCV images to check that ShowNext walks the page list
 * in a circle and that an empty list gives a black picture.
 */
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Camera;

public sealed class PhotographedPagesSceneTests
{
    [Fact]
    public void Films_the_current_page_and_moves_on_round_the_list()
    {
        using var scene = new PhotographedPagesScene([PageScene.QrPage("111", "Bir", 1), PageScene.QrPage("222", "İki", 1)]);
        using var first = new Mat(120, 160, MatType.CV_8UC3);
        using var second = new Mat(120, 160, MatType.CV_8UC3);
        using var again = new Mat(120, 160, MatType.CV_8UC3);

        scene.RenderFrame(first, 0);
        scene.ShowNext();
        scene.RenderFrame(second, 0);
        scene.ShowNext();
        scene.RenderFrame(again, 0);

        Assert.Equal(0, scene.Current);
        Assert.NotEqual(0, Cv2.Norm(first, second));
        Assert.Equal(0, Cv2.Norm(first, again));
    }

    [Fact]
    public void Without_pages_it_films_black()
    {
        using var scene = new PhotographedPagesScene([]);
        // The image starts white, so a scene that left it untouched would fail.
        using var frame = new Mat(4, 4, MatType.CV_8UC3, Scalar.White);

        scene.ShowNext();
        scene.RenderFrame(frame, 0);

        // CountNonZero takes a single channel, so Reshape lays the three colour channels out as
        // one.
        Assert.Equal(0, Cv2.CountNonZero(frame.Reshape(1)));
    }
}
