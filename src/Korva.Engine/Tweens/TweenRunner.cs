/*
 * Holds the running tweens and steps them: Add parks a new tween in _added, and Advance moves it
 * to _tweens, steps it and drops it once it no longer plays. KillTweensOf only marks tweens, which
 * stay counted until the next Advance removes them, while KillAll empties both lists at once.
 */
namespace Korva.Engine.Tweens;

/// <summary>Advances the app's tweens once a frame, each on scaled or real time.</summary>
public sealed class TweenRunner
{
    private readonly EngineApp _app;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    internal TweenRunner(EngineApp app) => _app = app;

    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween tween)
    {
        if (!_app.Context.IsMainThread)
            throw new InvalidOperationException("Tweens belong to the main thread; hand work over with MainThread.Post.");
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween aimed at <paramref name="target"/>.</summary>
    public void KillTweensOf(Nodes.Node target)
    {
        foreach (var tween in _tweens) if (tween.Target == target) tween.Kill();
        foreach (var tween in _added) if (tween.Target == target) tween.Kill();
    }

    internal void KillAll()
    {
        foreach (var tween in _tweens) tween.Kill();
        foreach (var tween in _added) tween.Kill();
        _tweens.Clear();
        _added.Clear();
    }

    internal void Advance(FrameTime time)
    {
        // Tweens added by a setter or completion during the loop wait in _added for the next call,
        // so _tweens doesn't grow while it is walked.
        _tweens.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            bool finished;
            try
            {
                finished = tween.Advance(tween.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception exception)
            {
                _app.ReportException(exception, "tween");
                // Without this the tween would stay in the list and could throw again each frame.
                tween.Kill();
                continue;
            }
            // Advance also returns true for killed tweens, whose completion must not run here;
            // Kill(true) has already run it.
            if (finished && tween.IsComplete && !tween.IsKilled && tween.Completed is { } completed)
            {
                try { completed(); }
                catch (Exception exception) { _app.ReportException(exception, "tween completion"); }
            }
        }
        _tweens.RemoveAll(static tween => !tween.IsPlaying);
    }
}
