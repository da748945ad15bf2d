/*
 * Keeps the remaining seconds and a TimeSpan built from them, which the dispatches carry.
 * StartTimer sets the remainder and the value Stop rewinds to; Update then subtracts frame time
 * while the playing flag is set and calls Complete when time runs out. Pause leaves the remainder
 * alone, so Play resumes from it.
 */
using Korva.Engine.Controls;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;

namespace Korva.Framework.Utils;

/// <summary>
/// Counts down on scaled time and reports through the dispatcher: <see cref="CountDownEvent.Update"/> with the
/// remaining time every frame while playing, then one <see cref="CountDownEvent.Complete"/> with zero.
/// Listeners show the time themselves.
/// </summary>
public class CountDownTimer : View
{
    public Text? timerTxt;

    private double _initLeftTime;
    private double _leftTime;
    private bool _isPlaying;
    private TimeSpan t;

    public Text? TimerTxt => timerTxt;

    public double LeftTime => _leftTime;

    public bool IsPlaying => _isPlaying;

    public override void OnRegister() => _isPlaying = false;

    public void StartTimer(double e)
    {
        _initLeftTime = _leftTime = e;
        _isPlaying = false;
        t = TimeSpan.FromSeconds(_leftTime);
        Dispatcher?.Dispatch(CountDownEvent.Update, t);
        _isPlaying = true;
    }

    public void Play() => _isPlaying = true;

    public void Pause()
    {
        _isPlaying = false;
        Dispatcher?.Dispatch(CountDownEvent.Update, t);
    }

    /// <summary>
    /// Rewinds to the last started duration, so a later Play counts it in full.
    /// </summary>
    public void Stop()
    {
        _isPlaying = false;
        _leftTime = _initLeftTime;
        t = TimeSpan.FromSeconds(_leftTime);
        Dispatcher?.Dispatch(CountDownEvent.Update, t);
    }

    /// <summary>
    /// Sends t as it stands: Update zeroes it first, while a direct call mid-count reports the time
    /// still left.
    /// </summary>
    public void Complete(ObserverParam? obj)
    {
        _isPlaying = false;
        Dispatcher?.Dispatch(CountDownEvent.Complete, t);
    }

    protected override void Update()
    {
        if (!_isPlaying || App is not { } app)
            return;
        _leftTime -= app.Time.DeltaTime;
        // Exactly zero still counts as running: from 1 s with 0.5 s frames, the second frame sends
        // Update with zero and the third completes.
        if (_leftTime < 0)
        {
            t = TimeSpan.Zero;
            Complete(null);
            return;
        }
        t = TimeSpan.FromSeconds(_leftTime);
        Dispatcher?.Dispatch(CountDownEvent.Update, t);
    }
}
