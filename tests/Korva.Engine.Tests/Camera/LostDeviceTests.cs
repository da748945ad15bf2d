/*
 * Checks what a capture does when its source disappears or throws while playing. VanishingCapture
 * overrides the hooks of CameraCapture to deliver a set number of red frames and then fail in one
 * of the two ways. In both cases the capture ends with a failure text and an error in the log, and
 * the exception does not reach the test.
 */
using Korva.Engine.Camera;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korva.Engine.Tests.Camera;

public sealed class LostDeviceTests
{
    [Fact]
    public void A_device_that_disappears_stops_the_capture_keeps_the_last_frame_and_logs()
    {
        var log = new RecordingLogger();
        var driver = new CaptureDriver();
        using var capture = new VanishingCapture(framesBeforeLoss: 2, log, driver.Counter);
        capture.Play();

        Assert.True(driver.NextCameraFrame(capture));
        // One good frame may still be waiting, so the first call may succeed. The second must then
        // run out of time.
        Assert.False(driver.NextCameraFrame(capture, 0.5) && driver.NextCameraFrame(capture, 0.5));
        Assert.False(capture.IsPlaying);
        Assert.Equal("unplugged", capture.Failure);
        Assert.True(log.Has(LogLevel.Error, "unplugged"));
        // The red of the last good frame can still be read after the loss.
        Assert.Equal(255, CaptureDriver.Pixels(capture)[0]);

        // Playing again neither revives a lost capture nor closes its source a second time.
        capture.Play();
        Assert.False(capture.IsPlaying);
        Assert.Equal(1, capture.Closes);
    }

    [Fact]
    public void A_source_that_throws_stops_its_capture_instead_of_the_app()
    {
        var log = new RecordingLogger();
        var driver = new CaptureDriver();
        using var capture = new VanishingCapture(framesBeforeLoss: 1, log, driver.Counter, throws: true);
        capture.Play();

        Assert.True(driver.NextCameraFrame(capture));
        Assert.False(driver.NextCameraFrame(capture, 0.5));
        Assert.Equal("driver fault", capture.Failure);
        // The log entry names the device, so it is clear which camera failed.
        Assert.True(log.Has(LogLevel.Error, "usb"));
    }

    /// <summary>
    /// A scripted source: framesBeforeLoss sets how many reads succeed, and throws picks an
    /// exception over the DeviceLost outcome.
    /// </summary>
    private sealed class VanishingCapture(int framesBeforeLoss, ILogger logger, Func<long> frameNumber, bool throws = false)
        : CameraCapture(new CameraDeviceInfo("usb", false, CameraDeviceKind.Color), new CameraRequest(8, 8, 100), frameNumber, logger)
    {
        private int _left = framesBeforeLoss;

        public int Closes { get; private set; }

        protected override string LostReason => "unplugged";

        /// <summary>
        /// Null reports no failure, so the capture goes on to read frames.
        /// </summary>
        protected override string? OpenSource() => null;

        protected override FrameOutcome ReadFrame(Mat frame, double time)
        {
            // The count is compared before it drops: starting at 2, the reads see 2 and 1 and
            // deliver, and the third sees 0 and fails.
            if (_left-- <= 0)
                return throws ? throw new InvalidOperationException("driver fault") : FrameOutcome.DeviceLost;

            frame.Create(8, 8, MatType.CV_8UC3);
            frame.SetTo(new Scalar(0, 0, 255));
            return FrameOutcome.Delivered;
        }

        protected override void CloseSource() => Closes++;
    }
}
