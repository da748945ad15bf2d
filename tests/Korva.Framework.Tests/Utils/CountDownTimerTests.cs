/*
 * Runs CountDownTimer in a stepped headless app and checks the Update and Complete events it
 * dispatches. The constructor adds the timer and subscribes to both keys, collecting each event
 * with its time left in _events. Frame lengths of 0.25 and 0.5 are exact in binary, so the tests
 * can compare times without a tolerance.
 */
using Korva.Framework.Dispatch;
using Korva.Framework.Tests.Dispatch;
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public sealed class CountDownTimerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RecordingObserver _listener = new("clock", []);
    private readonly List<(CountDownEvent Key, TimeSpan Left)> _events = [];
    private readonly CountDownTimer _timer;

    public CountDownTimerTests()
    {
        _timer = _host.App.Root.AddChild("Timer").AddComponent<CountDownTimer>();
        var dispatcher = DispatchManager.Instance!;
        dispatcher.AddListener(_listener, CountDownEvent.Update, p => _events.Add((CountDownEvent.Update, (TimeSpan)p.Data!)));
        dispatcher.AddListener(_listener, CountDownEvent.Complete, p => _events.Add((CountDownEvent.Complete, (TimeSpan)p.Data!)));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Counts_down_every_frame_and_completes_exactly_once()
    {
        _timer.StartTimer(2);
        Assert.Equal((CountDownEvent.Update, TimeSpan.FromSeconds(2)), _events.Single());
        Assert.True(_timer.IsPlaying);

        // Twelve frames make 3 seconds for a 2 second countdown. Frames 1 to 8 update, frame 9
        // completes, and the last three must add nothing.
        _host.App.Step(0.25f, 12);

        // Skips the update that StartTimer sends at once with the full 2 seconds.
        var updates = _events.Skip(1).TakeWhile(e => e.Key == CountDownEvent.Update).ToList();
        // 1.75 … 0.25, then exactly 0 (not yet below zero); the next frame completes.
        Assert.Equal(8, updates.Count);
        Assert.Equal(TimeSpan.FromSeconds(1.75), updates[0].Left);
        Assert.Equal(TimeSpan.Zero, updates[^1].Left);
        Assert.Equal((CountDownEvent.Complete, TimeSpan.Zero), _events[^1]);
        Assert.Single(_events, e => e.Key == CountDownEvent.Complete);
        Assert.False(_timer.IsPlaying);
    }

    [Fact]
    public void Stop_reports_the_start_value_and_does_not_run()
    {
        _timer.StartTimer(2);
        _host.App.Step(0.5f, 2);
        _events.Clear();

        // One second has passed, yet Stop puts LeftTime back to 2 and reports that, and the frames
        // after it send nothing.
        _timer.Stop();
        _host.App.Step(0.5f, 3);

        Assert.Equal([(CountDownEvent.Update, TimeSpan.FromSeconds(2))], _events);
        Assert.Equal(2, _timer.LeftTime);
    }

    [Fact]
    public void Pause_reports_the_time_left_and_play_goes_on_from_there()
    {
        // 3 - 2 × 0.5 leaves 2. Four paused frames change nothing, and one more after Play gives
        // 1.5.
        _timer.StartTimer(3);
        _host.App.Step(0.5f, 2);
        _timer.Pause();
        Assert.Equal((CountDownEvent.Update, TimeSpan.FromSeconds(2)), _events[^1]);
        _host.App.Step(0.5f, 4);
        Assert.Equal(2, _timer.LeftTime);

        _timer.Play();
        _host.App.Step(0.5f, 1);
        Assert.Equal(1.5, _timer.LeftTime);
    }

    [Fact]
    public void Scaled_time_drives_the_countdown()
    {
        // At scale 0 four frames pass no scaled time, so LeftTime keeps its start value.
        _host.App.Time.TimeScale = 0;
        _timer.StartTimer(1);
        _host.App.Step(0.5f, 4);
        Assert.Equal(1, _timer.LeftTime);
    }
}
