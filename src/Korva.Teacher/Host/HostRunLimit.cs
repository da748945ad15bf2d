/*
 * Checks on each frame whether the run's limit is reached, then requests the screenshot, if any,
 * and quits. IsNeeded tells from the options whether a run has such a limit at all.
 */
using Korva.Engine.Nodes;

namespace Korva.Teacher.Host;

/// <summary>Ends a run started with an exit time or a screenshot: takes the screenshot on the last frame, then quits.</summary>
internal sealed class HostRunLimit : Component
{
    private const double ScreenshotSettleSeconds = 1;
    private readonly HostOptions _options;
    /// <summary>
    /// Negative means the clock has not started; the first Update sets it, so time spent before
    /// that does not count towards the limit.
    /// </summary>
    private double _started = -1;

    public HostRunLimit(HostOptions options) => _options = options;

    public static bool IsNeeded(HostOptions options) =>
        options.ScreenshotPath != null || options.ExitAfterSeconds != null || options.ExitAfterFrames != null;

    protected override void Update()
    {
        var app = App!;
        if (_started < 0) _started = app.Time.RealtimeSinceStartup;
        // A frame limit takes precedence and compares the app's total frame count, not frames
        // since the first Update. With neither limit given, a screenshot run waits one second.
        var due = _options.ExitAfterFrames is { } frames
            ? app.Time.FrameCount >= frames
            : app.Time.RealtimeSinceStartup - _started >= (_options.ExitAfterSeconds ?? ScreenshotSettleSeconds);
        // Once the app is quitting, later updates must not request the screenshot again.
        if (!due || app.IsQuitting)
            return;
        if (_options.ScreenshotPath != null) app.RequestScreenshot(_options.ScreenshotPath);
        app.Quit();
    }
}
