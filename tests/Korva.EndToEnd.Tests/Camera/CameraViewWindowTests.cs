/*
 * Plays a generated photo through the app's camera view and checks the picture by pixel colour.
 * The photo is written to a temporary folder, the app runs on that folder until it exits by
 * itself, and its screenshot and tree dump are then read from disk. The dump gives the image's
 * rectangle, which decides where the screenshot is sampled.
 */
using Korva.EndToEnd.Tests.Fixtures;
using OpenCvSharp;

namespace Korva.EndToEnd.Tests.Camera;

public sealed class CameraViewWindowTests : IDisposable
{
    private readonly string _photos = Directory.CreateTempSubdirectory("korva-e2e-photos-").FullName;

    public void Dispose() => Directory.Delete(_photos, true);

    [Fact]
    public void A_photo_camera_shows_its_photo_upright_in_the_window()
    {
        using (var photo = new Mat(480, 640, MatType.CV_8UC3, new Scalar(255, 0, 0)))
        {
            // OpenCV colours are in BGR order: the sheet starts blue, and this fills its upper
            // half red, so an upside-down picture swaps the two.
            photo.Rectangle(new Rect(0, 0, 640, 240), new Scalar(0, 0, 255), -1);
            Cv2.ImWrite(Path.Combine(_photos, "page.png"), photo);
        }

        using var app = AppProcess.Start(
            "camera-view", "--camera", _photos, "--width", "540", "--height", "960", "--screenshot", "screen.png", "--exit-after", "2");

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Output);
        var image = PngImage.Read(app.ScreenshotPath);
        var view = app.ReadTree().Single(node => node.Path == "Root/CameraView/Image");
        var (x, y) = view.Center;
        // An eighth of the height either side of the centre stays clear of the red and blue
        // border.
        var top = image[x, y - (view.Height / 8)];
        var bottom = image[x, y + (view.Height / 8)];
        Assert.True(top.R > 200 && top.B < 60, $"The upper half should be red, not {top}.");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"The lower half should be blue, not {bottom}.");
        var status = app.ReadTree().Single(node => node.Path == "Root/CameraView/Status");
        Assert.Contains(status.Texts, text => text.StartsWith(_photos + "  640×480", StringComparison.Ordinal));
    }
}
