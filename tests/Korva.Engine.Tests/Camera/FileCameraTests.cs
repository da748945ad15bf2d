/*
 * Plays photo folders and video files through FileCameraDevice and checks the frames, their order
 * and the reported failures. Each test writes its source into a temporary folder, opens it with
 * Open and then steps the shared CaptureDriver, whose counter tells the capture which engine frame
 * it is in. Images are written in OpenCV's BGR order but read back as RGBA, so colours appear
 * reversed between setup and check.
 */
using Korva.Engine.Camera;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korva.Engine.Tests.Camera;

public sealed class FileCameraTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-camera-").FullName;
    private readonly RecordingLogger _log = new();
    private readonly CaptureDriver _driver = new();

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Plays_the_photos_of_a_folder_in_name_order_fitted_to_the_request()
    {
        // Written before a.png, so playing in creation order would show up as blue first.
        WriteImage("b.png", 200, 100, new Scalar(255, 0, 0));
        WriteImage("a.png", 100, 100, new Scalar(0, 0, 255));
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a photo");

        // A slow rate, so a busy test thread still sees every photo the capture thread plays.
        using var capture = Open(_folder, 80, 40, fps: 5);
        var centres = new List<byte[]>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(_driver.NextCameraFrame(capture));
            Assert.Equal((80, 40), (capture.Width, capture.Height));
            var pixels = CaptureDriver.Pixels(capture);
            // Takes the R, G and B bytes of row 20, column 40, the centre of the 80 by 40 frame:
            // (20 * 80 + 40) * 4 = 6560, up to but not including 6563.
            centres.Add(pixels[(((20 * 80) + 40) * 4)..((((20 * 80) + 40) * 4) + 3)]);

            // The square photo is letterboxed: its left edge column stays black.
            if (centres[^1][0] == 255)
            {
                // The red 100 by 100 photo shrinks to 40 by 40, which leaves 20 black columns on
                // each side. The 200 by 100 photo fills the frame, so only red frames are checked.
                Assert.Equal(0, pixels[20 * 80 * 4]);
            }
        }

        // Red is a.png and blue is b.png. The third frame is red again because the folder starts
        // over, and the text file adds nothing.
        Assert.Equal([[255, 0, 0], [0, 0, 255], [255, 0, 0]], centres);
    }

    [Fact]
    public void Skips_a_corrupt_photo_with_a_warning()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        WriteImage("b.png", 10, 10, new Scalar(0, 255, 0));

        using var capture = Open(_folder, 10, 10);

        Assert.True(_driver.NextCameraFrame(capture));
        // Byte 1 is the green of the first pixel, so the delivered frame came from b.png.
        Assert.Equal(255, CaptureDriver.Pixels(capture)[1]);
        Assert.True(_log.Has(LogLevel.Warning, "a.png"));
    }

    /// <summary>
    /// The first value is both the path's name and the key to its setup in the test. The second is
    /// a part of the message expected in the failure and in the log.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "empty", "no readable image" },
        { "corrupt", "no readable image" },
        { "missing", "does not exist" },
        { "garbage.avi", "not a readable video" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_source_without_frames_fails_logs_and_delivers_nothing(string name, string reason)
    {
        var path = Path.Combine(_folder, name);
        // "missing" has no case: its path is simply never created.
        switch (name)
        {
            case "empty":
                Directory.CreateDirectory(path);
                break;
            case "corrupt":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "page.jpg"), "not really a jpeg");
                break;
            case "garbage.avi":
                // Repeatable filler that is no video: the cast keeps the low byte, so i = 7 gives
                // 259 and is stored as 3.
                File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
                break;
        }

        using var capture = Open(path, 16, 16);

        // Waits the whole half second, which also gives the capture time to fail before its state
        // is read.
        Assert.False(_driver.NextCameraFrame(capture, 0.5));
        Assert.False(capture.IsPlaying);
        Assert.Contains(reason, capture.Failure);
        Assert.True(_log.Has(LogLevel.Error, reason));
    }

    [Fact]
    public void Plays_a_video_file_in_a_loop()
    {
        var path = Path.Combine(_folder, "clip.avi");
        // The block closes the writer before the capture opens the clip, so the file is complete
        // by then.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            Assert.True(writer.IsOpened());
            using var frame = new Mat(48, 64, MatType.CV_8UC3, new Scalar(0, 255, 0));
            for (var i = 0; i < 3; i++)
            {
                writer.Write(frame);
            }
        }

        using var capture = Open(path, 32, 24, fps: 100);
        // The clip has 3 frames, so 7 deliveries need it to start over at least twice.
        for (var i = 0; i < 7; i++)
        {
            Assert.True(_driver.NextCameraFrame(capture));
        }

        Assert.Equal((32, 24), (capture.Width, capture.Height));
        // MJPG is lossy, so green may come back slightly below 255.
        Assert.InRange(CaptureDriver.Pixels(capture)[1], 240, 255);
        Assert.Null(capture.Failure);
    }

    /// <summary>
    /// Returns a capture that is already playing and counts engine frames by the shared driver. The
    /// caller disposes it, before the folder is deleted.
    /// </summary>
    private ICameraCapture Open(string path, int width, int height, int fps = 60)
    {
        var capture = new FileCameraDevice(path, _log).Open(new CameraRequest(width, height, fps), _driver.Counter);
        capture.Play();
        return capture;
    }

    private void WriteImage(string name, int width, int height, Scalar colour)
    {
        // Mat takes rows before columns, so height comes first.
        using var image = new Mat(height, width, MatType.CV_8UC3, colour);
        Cv2.ImWrite(Path.Combine(_folder, name), image);
    }
}
