/*
 * Follows a CameraFrameSource through its life: opening, waiting for a first frame, delivering
 * frames, pausing, losing its device and being released. Tests register devices with a CameraHost,
 * call Initialize on the main thread, push frames into the fake capture by hand and then step the
 * app, because the source takes up a frame during a step. ProbeSource counts the callbacks and
 * keeps what they showed. Ready does the opening part for tests that start from a running source,
 * and tests about permission build a host of their own.
 */
using Korva.Engine.Camera;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korva.Teacher.Tests.Camera;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class CameraFrameSourceTests : IDisposable
{
    /// <summary>
    /// Pixels are four bytes in red, green, blue, alpha order.
    /// </summary>
    private static readonly byte[] Red = [255, 0, 0, 255];
    private static readonly byte[] Blue = [0, 0, 255, 255];

    /// <summary>
    /// xUnit creates the class anew for each test, so devices and log entries do not carry over.
    /// </summary>
    private readonly CameraHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Opens_the_requested_device_and_becomes_ready_on_its_first_frame()
    {
        _host.AddFake("Desk");
        var second = _host.AddFake("Door");
        // The name "1" is read as an index, which picks Door, the second device added.
        var source = _host.Add<ProbeSource>(s => s.requestedDeviceName = "1");

        _host.OnMainThread(source.Initialize);
        var capture = Assert.Single(second.Opened);
        Assert.Equal(new CameraRequest(640, 480, 30), capture.Request);
        Assert.True(capture.IsPlaying);
        Assert.True(source.IsInitWaiting);

        // Opening alone is not enough: without a frame the source keeps waiting, however many
        // steps pass.
        _host.Step(3);
        Assert.False(source.HasInitDone);

        capture.DeliverBands(8, 6, Red);
        _host.Step();
        Assert.True(source.HasInitDone);
        Assert.False(source.IsInitWaiting);
        Assert.Equal(1, source.Inits);
        Assert.Same(source.CamTexture, source.Shown);
        // The buffers take the size of the delivered frame, 8 by 6, and not the requested 640 by
        // 480.
        Assert.Equal((8, 6), (source.CamTexture!.Width, source.CamTexture.Height));
        Assert.Equal((6, 8, MatType.CV_8UC4), (source.RgbaMat!.Rows, source.RgbaMat.Cols, source.RgbaMat.Type()));
        Assert.True(_host.Log.Has(LogLevel.Information, "Camera Door opened: 8x6 at 30 fps"));
    }

    [Fact]
    public void Initialize_while_opening_does_nothing()
    {
        var device = _host.AddFake("Desk");
        var source = _host.Add<ProbeSource>();

        _host.OnMainThread(source.Initialize);
        _host.OnMainThread(source.Initialize);

        Assert.Single(device.Opened);
    }

    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 30)]
    public void A_front_camera_opens_at_15_fps_only_when_the_permission_is_already_there(bool granted, int fps)
    {
        // The permission is handed to the host's constructor, so the shared host cannot be used.
        // In the second case it is missing at first and granted on request, and the camera then
        // opens at the full 30 fps.
        using var host = new CameraHost(new TestPermission(granted, grantOnRequest: true));
        var front = host.AddFake("Selfie", front: true);
        var source = host.Add<ProbeSource>(s => s.requestedIsFrontFacing = true);

        host.OnMainThread(source.Initialize);
        host.Step(10);

        Assert.Equal(fps, Assert.Single(front.Opened).Request.Fps);
        // The lower rate applies to the opening only; the source's own setting stays as it was.
        Assert.Equal(30, source.RequestedFps);
    }

    [Fact]
    public void A_refused_permission_leaves_the_source_closed_after_a_quarter_second()
    {
        var permission = new TestPermission(false);
        using var host = new CameraHost(permission);
        var device = host.AddFake("Desk");
        var source = host.Add<ProbeSource>();

        host.OnMainThread(source.Initialize);
        // Two steps make 0.2 s, still inside the quarter second; the third reaches 0.3 s and ends
        // the wait.
        host.Step(2, 0.1f);
        Assert.True(source.IsInitWaiting);
        host.Step(1, 0.1f);

        Assert.False(source.IsInitWaiting);
        Assert.False(source.HasInitDone);
        Assert.Equal(1, permission.Requests);
        Assert.Empty(device.Opened);
        // A refusal is an ordinary outcome here, so nothing at warning level or above may be
        // logged.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Regaining_focus_ends_the_permission_wait_a_frame_later()
    {
        var permission = new TestPermission(false);
        using var host = new CameraHost(permission);
        var device = host.AddFake("Desk");
        var source = host.Add<ProbeSource>();
        host.OnMainThread(source.Initialize);

        // The user answers the dialog: the window comes back to the front with the permission given.
        host.Backend.IsFocused = false;
        // All four steps together last 0.04 s, far below the quarter second, so only the returning
        // focus can have ended the wait.
        host.Step(1, 0.01f);
        permission.IsGranted = true;
        host.Backend.IsFocused = true;
        host.Step(3, 0.01f);

        Assert.Single(device.Opened);
        // The device is open by now but has sent no frame, so the source is still initializing.
        Assert.True(source.IsInitWaiting);
    }

    [Fact]
    public void Each_new_frame_is_top_row_first_in_the_matrix_and_bottom_row_first_in_the_texture()
    {
        var capture = Ready(_host.AddFake("Desk"), _host.Add<ProbeSource>(), out var source);

        // The first band is the top of the picture: red above, blue below.
        capture.DeliverBands(4, 4, Red, Blue);
        _host.Step();

        Assert.Equal(1, source.Renders);
        Assert.Equal(new Vec4b(255, 0, 0, 255), source.TopLeft);
        Assert.Equal(new Vec4b(0, 0, 255, 255), source.RgbaMat!.At<Vec4b>(3, 0));
        // The texture's first pixel belongs to the bottom row, so it is blue, and its last pixel
        // is red.
        Assert.Equal(Blue, source.CamTexture!.Pixels[..4].ToArray());
        Assert.Equal(Red, source.CamTexture.Pixels[^4..].ToArray());

        // Steps without a new frame must not render the old one again.
        _host.Step(3);
        Assert.Equal(1, source.Renders);
    }

    [Fact]
    public void A_paused_capture_calls_no_update_render_until_it_plays_again()
    {
        var capture = Ready(_host.AddFake("Desk"), _host.Add<ProbeSource>(), out var source);

        source.PauseCapture();
        capture.DeliverBands(4, 4, Red);
        _host.Step(3);
        Assert.Equal(0, source.Renders);
        Assert.False(source.CaptureIsRun);

        source.PlayCapture();
        // The frame delivered during the pause is dropped, not kept for later: playing alone
        // renders nothing until another frame arrives.
        _host.Step();
        Assert.Equal(0, source.Renders);
        capture.DeliverBands(4, 4, Red);
        _host.Step();
        Assert.Equal(1, source.Renders);
    }

    [Fact]
    public void Initialize_when_ready_releases_everything_and_opens_again()
    {
        var device = _host.AddFake("Desk");
        var first = Ready(device, _host.Add<ProbeSource>(), out var source);
        // Kept in a local because the source lets go of its texture when it is initialized again.
        var oldTexture = source.CamTexture!;

        _host.OnMainThread(source.Initialize);

        Assert.True(first.IsDisposed);
        Assert.True(oldTexture.IsDisposed);
        // The matrix stays null until the newly opened capture delivers its first frame.
        Assert.Null(source.RgbaMat);
        Assert.Equal(2, device.Opened.Count);
        Assert.True(source.IsInitWaiting);
    }

    [Fact]
    public void Destroying_the_object_releases_the_capture_and_the_buffers()
    {
        var capture = Ready(_host.AddFake("Desk"), _host.Add<ProbeSource>(), out var source);
        var texture = source.CamTexture!;

        source.Node.Destroy();
        // The node is destroyed outside a step, and the release is checked after the app has run
        // one.
        _host.Step();

        Assert.True(capture.IsDisposed);
        Assert.True(texture.IsDisposed);
        Assert.Null(source.RgbaMat);
        Assert.Null(source.Shown);
        Assert.False(source.HasInitDone);
    }

    [Fact]
    public void Without_any_device_the_source_stays_closed_and_logs_an_error()
    {
        var source = _host.Add<ProbeSource>();

        _host.OnMainThread(source.Initialize);

        // No step is needed: with no device to open, Initialize gives up before it returns.
        Assert.False(source.IsInitWaiting);
        Assert.True(_host.Log.Has(LogLevel.Error, "Camera device does not exist."));
    }

    [Fact]
    public void A_device_that_fails_before_its_first_frame_leaves_the_source_closed()
    {
        var device = _host.AddFake("Desk");
        var source = _host.Add<ProbeSource>();
        _host.OnMainThread(source.Initialize);

        device.Last!.Lose("unplugged");
        // The loss is handled in the next step, which disposes the capture and logs the device's
        // reason.
        _host.Step();

        Assert.False(source.IsInitWaiting);
        Assert.False(source.HasInitDone);
        Assert.True(device.Last.IsDisposed);
        Assert.True(_host.Log.Has(LogLevel.Error, "unplugged"));
    }

    [Fact]
    public void A_device_lost_while_ready_stops_the_frames_and_the_app_goes_on()
    {
        var capture = Ready(_host.AddFake("Desk"), _host.Add<ProbeSource>(), out var source);
        var faults = 0;
        // Counts exceptions the app reports, so a loss that made the source's update throw would
        // be caught here.
        _host.App.ExceptionReported += (_, _) => faults++;

        capture.DeliverBands(4, 4, Red);
        capture.Lose("unplugged");
        // The frame delivered just before the loss is not rendered either.
        _host.Step(5);

        Assert.Equal(0, source.Renders);
        Assert.False(source.CaptureIsRun);
        Assert.Equal(0, faults);
    }

    [Fact]
    public void Flip_mirrors_the_matrix_in_place_as_requested()
    {
        var capture = Ready(_host.AddFake("Desk"), _host.Add<ProbeSource>(s => s.flipVertical = true), out var source);
        capture.DeliverBands(4, 4, Red, Blue);
        _host.Step();

        source.Flip();

        // The frame came in with red on top, so blue in row 0 shows that the rows were reversed.
        Assert.Equal(new Vec4b(0, 0, 255, 255), source.RgbaMat!.At<Vec4b>(0, 0));
    }

    [Fact]
    public void A_folder_without_photos_leaves_the_source_closed_with_the_reason_logged()
    {
        // A fresh folder with a unique name is sure to be empty; the finally block removes it even
        // when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("korva-empty-photos-").FullName;
        try
        {
            _host.Registry.Add(new FileCameraDevice(folder, _host.Log.CreateLogger("files")));
            var source = _host.Add<ProbeSource>(s => s.requestedDeviceName = folder);

            _host.OnMainThread(source.Initialize);

            // The failure may take several steps to arrive, so the test steps until the wait ends
            // instead of counting.
            Assert.True(_host.StepUntil(() => !source.IsInitWaiting));
            Assert.False(source.HasInitDone);
            Assert.True(_host.Log.Has(LogLevel.Error, "no readable image"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_virtual_camera_delivers_frames_to_the_source()
    {
        _host.Registry.Add(new VirtualCameraDevice(
            new CameraDeviceInfo("Virtual", false, CameraDeviceKind.Color), new TestPatternScene(), _host.Log.CreateLogger("virtual")));
        var source = _host.Add<ProbeSource>(s => s.requestedFPS = 60);

        _host.OnMainThread(source.Initialize);

        // This device produces its own frames, so the test waits for three renders rather than
        // delivering any.
        Assert.True(_host.StepUntil(() => source.Renders >= 3));
        Assert.Equal((480, 640), (source.RgbaMat!.Rows, source.RgbaMat.Cols));

        // The test pattern's top band is white: it must come out on the matrix's first row.
        Assert.Equal(new Vec4b(255, 255, 255, 255), source.TopLeft);
    }

    /// <summary>
    /// Opens the source and feeds it one red 4 by 4 frame. That frame is spent on becoming ready
    /// and does not count as a render, so callers count from zero. The out parameter returns the
    /// same source, which lets a caller create it inside the call.
    /// </summary>
    private FakeCapture Ready(FakeCameraDevice device, ProbeSource source, out ProbeSource ready)
    {
        _host.OnMainThread(source.Initialize);
        var capture = device.Last!;
        capture.DeliverBands(4, 4, Red);
        _host.Step();
        Assert.True(source.HasInitDone);
        ready = source;
        return capture;
    }
}
