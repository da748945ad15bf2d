/*
 * Runs virtual cameras over small test scenes and checks pixel layout, frame timing, pausing,
 * failing scenes and disposal. A capture renders its scene in the background at the requested
 * rate, while the CaptureDriver plays the engine and asks in each engine frame whether a new
 * picture has arrived. The two run independently, so the tests allow for time and for frames
 * already on their way instead of expecting exact counts.
 */
using Korva.Engine.Camera;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korva.Engine.Tests.Camera;

public sealed class VirtualCameraTests
{
    /// <summary>
    /// Scenes draw in OpenCV's BGR order, so red has its 255 last here but first in the pixels read
    /// back.
    /// </summary>
    private static readonly Scalar RedBgr = new(0, 0, 255);
    private static readonly Scalar BlueBgr = new(255, 0, 0);

    private readonly RecordingLogger _log = new();
    private readonly CaptureDriver _driver = new();

    [Fact]
    public void Delivers_the_requested_size_as_rgba_bottom_row_first()
    {
        var device = Device(new BandScene(RedBgr, BlueBgr));
        using var capture = device.Open(new CameraRequest(64, 48, 60), _driver.Counter);
        capture.Play();

        Assert.True(_driver.NextCameraFrame(capture));
        Assert.Equal((64, 48), (capture.Width, capture.Height));
        var pixels = CaptureDriver.Pixels(capture);
        // The first four bytes are the bottom left pixel, blue in RGBA, and the last four belong
        // to the top row, which is red.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels[..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[^4..]);
    }

    [Fact]
    public void Reports_a_new_frame_for_one_engine_frame_only()
    {
        using var capture = Device(new BandScene(RedBgr, BlueBgr)).Open(new CameraRequest(32, 24, 10), _driver.Counter);
        capture.Play();

        Assert.True(_driver.NextCameraFrame(capture));
        // Asking again within the same engine frame gives the same answer: reading the flag does
        // not use it up.
        Assert.True(capture.DidUpdateThisFrame);
        _driver.Advance(); // well inside the 100 ms frame period
        Assert.False(capture.DidUpdateThisFrame);
    }

    [Fact]
    public void A_swapped_scene_shows_in_the_following_frames()
    {
        // A scene without any blue, so blue can only come from its replacement.
        var device = Device(new BandScene(RedBgr, RedBgr));
        using var capture = device.Open(new CameraRequest(16, 16, 60), _driver.Counter);
        capture.Play();
        Assert.True(_driver.NextCameraFrame(capture));

        device.Scene = new BandScene(BlueBgr, BlueBgr);
        var blue = false;
        // A frame of the old scene may still be delivered after the swap, so the new one gets five
        // tries.
        for (var i = 0; i < 5 && !blue; i++)
        {
            Assert.True(_driver.NextCameraFrame(capture));
            blue = CaptureDriver.Pixels(capture)[2] == 255;
        }

        Assert.True(blue);
    }

    [Fact]
    public void Paused_and_stopped_captures_deliver_nothing_until_played_again()
    {
        var scene = new BandScene(RedBgr, BlueBgr);
        using var capture = Device(scene).Open(new CameraRequest(16, 16, 100), _driver.Counter);
        capture.Play();
        Assert.True(_driver.NextCameraFrame(capture));

        capture.Pause();
        Assert.False(capture.IsPlaying);
        // At 100 frames a second about ten would arrive in this time if the pause did not hold.
        Assert.Equal(0, _driver.CountFrames(capture, 0.1));

        capture.Stop();
        Assert.Equal(0, _driver.CountFrames(capture, 0.1));

        capture.Play();
        Assert.True(_driver.NextCameraFrame(capture));
    }

    [Fact]
    public void Keeps_to_the_requested_rate()
    {
        var scene = new BandScene(RedBgr, BlueBgr);
        using var capture = Device(scene).Open(new CameraRequest(16, 16, 20), _driver.Counter);
        capture.Play();
        // Nothing polls the capture meanwhile, so the count shows the worker's own pace: about 10
        // calls in 500 ms.
        Thread.Sleep(500);

        // 20 frames a second for half a second, with room for a slow machine.
        Assert.InRange(Volatile.Read(ref scene.Calls), 3, 12);
    }

    [Fact]
    public void A_failing_scene_costs_its_frames_only_and_is_logged()
    {
        var scene = new ThrowingScene();
        var device = Device(scene);
        using var capture = device.Open(new CameraRequest(16, 16, 100), _driver.Counter);
        capture.Play();

        Assert.Equal(0, _driver.CountFrames(capture, 0.1));
        // Unlike a lost device, a scene that throws does not end the capture or set a failure. It
        // only leaves frames out.
        Assert.True(capture.IsPlaying);
        Assert.Null(capture.Failure);
        // The warning carries the scene's type name, which points to the scene at fault.
        Assert.True(_log.Has(LogLevel.Warning, "ThrowingScene"));

        // The same capture recovers without another Play once its scene works.
        device.Scene = new BandScene(RedBgr, BlueBgr);
        Assert.True(_driver.NextCameraFrame(capture));
    }

    [Fact]
    public void Dispose_stops_the_worker_and_later_calls_are_harmless()
    {
        var scene = new BandScene(RedBgr, BlueBgr);
        // No using here, as the test disposes the capture itself and goes on calling it.
        var capture = Device(scene).Open(new CameraRequest(16, 16, 100), _driver.Counter);
        capture.Play();
        Assert.True(_driver.NextCameraFrame(capture));

        capture.Dispose();
        // Read after Dispose has returned: any later call would mean the worker outlived it. The
        // 60 ms sleep covers about six frame periods.
        var calls = Volatile.Read(ref scene.Calls);
        Thread.Sleep(60);
        capture.Play();
        capture.Dispose();

        Assert.Equal(calls, Volatile.Read(ref scene.Calls));
        // The buffer has the right size, so the disposal is what makes this throw.
        Assert.Throws<ObjectDisposedException>(() => capture.GetPixels32(new byte[16 * 16 * 4]));
    }

    private VirtualCameraDevice Device(IVirtualScene scene) =>
        new(new CameraDeviceInfo("test", false, CameraDeviceKind.Color), scene, _log);

    private sealed class ThrowingScene : IVirtualScene
    {
        public void RenderFrame(Mat destination, double time) => throw new InvalidOperationException("no page");
    }
}
