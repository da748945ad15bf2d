/*
 * Holds the camera models to one shared contract through IPageCamera. Each theory takes a model
 * name and its frame size from Models and builds the camera from the factory of that name in
 * Cameras, so a new model needs an entry in both. The tests cover repeatable frames, filming into
 * a frame the caller allocated, and refusal of unsupported image types.
 */
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;
using static Korva.Sheets.Tests.Photo.FrameComparison;

namespace Korva.Sheets.Tests.Photo;

/// <summary>What every camera model promises its users, whatever its optics: a frame fixed by seed and index, at its own size or the one given.</summary>
public class PageCameraTests
{
    /// <summary>
    /// Factories, not shared cameras, so each test sets its own seed and disposes what it made. The
    /// webcam and classroom phone get a single frame size, since a choice of several would leave
    /// the size expected in Models uncertain.
    /// </summary>
    private static readonly Dictionary<string, Func<int, IPageCamera>> Cameras = new()
    {
        ["photographer"] = seed => new PagePhotographer(PhotoSettings.Default, seed),
        ["phone"] = seed => new PhoneCamera(seed: seed),
        ["webcam"] = seed => new Webcam(WebcamSettings.Ordinary with { FrameSizes = [new(1280, 720)] }, seed),
        ["classroom phone"] = seed => new ClassroomPhone(ClassroomPhoneSettings.Hard with { FrameSizes = [new(800, 600)], HandChance = 1 }, seed),
    };

    public static TheoryData<string, int, int> Models => new()
    {
        { "photographer", 640, 480 },
        { "phone", 1280, 960 },
        { "webcam", 1280, 720 },
        { "classroom phone", 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void SameSeedAndFrameGiveTheSameFrameAndEitherChangeIt(string model, int width, int height)
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        // A new camera for each frame shows that seed and index alone decide the picture, not
        // frames rendered earlier. The empty Mat leaves the size to the camera, and the caller
        // disposes it.
        Mat Frame(int seed, int index)
        {
            using var camera = Cameras[model](seed);
            var frame = new Mat();
            camera.Render(page.Image, frame, index);
            return frame;
        }
        using var first = Frame(7, 3);
        using var again = Frame(7, 3);
        using var nextFrame = Frame(7, 4);
        using var otherSeed = Frame(8, 3);
        Assert.Equal(new Size(width, height), first.Size());
        Assert.Equal(MatType.CV_8UC3, first.Type());
        Assert.True(Same(first, again));
        Assert.False(Same(first, nextFrame));
        Assert.False(Same(first, otherSeed));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void FilmsIntoAnAllocatedRgbaFrameAtItsSize(string model, int width, int height)
    {
        using var page = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme Testi");
        // Mat takes rows first, so a 640 by 480 model films into a frame 240 wide and 320 high, a
        // size and shape it would not choose itself.
        using var rgba = new Mat(width / 2, height / 2, MatType.CV_8UC4);
        using var camera = Cameras[model](1);
        camera.Render(page.Image, rgba, 0);
        Assert.Equal(new Size(height / 2, width / 2), rgba.Size());
        Assert.Equal(MatType.CV_8UC4, rgba.Type());
        // Get also takes the row first, so this is the centre pixel, whose alpha must be fully
        // opaque.
        Assert.Equal(255, rgba.Get<Vec4b>(width / 4, height / 4).Item3);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void RejectsPagesAndFramesOfOtherTypes(string model, int width, int height)
    {
        using var camera = Cameras[model](0);
        using var grey = new Mat(100, 100, MatType.CV_8UC1);
        using var page = new Mat(100, 100, MatType.CV_8UC3, Scalar.All(255));
        using var floats = new Mat(10, 10, MatType.CV_32FC3);
        using var frame = new Mat();
        Assert.Throws<ArgumentException>(() => camera.Render(grey, frame, 0));
        Assert.Throws<ArgumentException>(() => camera.Render(page, floats, 0));
        // This frame was only passed along with the grey page, so it stays empty only if the page
        // is checked before any output is allocated.
        Assert.True(frame.Empty(), $"{width} x {height} allocated for a refused page");
    }
}
