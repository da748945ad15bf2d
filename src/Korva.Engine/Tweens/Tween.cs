using System.Numerics;
using Korva.Engine.Nodes;

namespace Korva.Engine.Tweens;

/// <summary>
/// A value animated over time by the frame loop (after LateUpdate). The start value is read when the
/// tween starts (after its delay); each loop replays from it. Configure with the fluent setters right
/// after creating it.
/// </summary>
public sealed class Tween
{
    private readonly Action<Tween, float>? _begin;
    private readonly Action<Tween, float> _apply;
    private float _elapsed;
    private float _delayLeft;
    private int _loopsDone;
    private bool _started;

    internal Tween(float duration, Action<Tween, float>? begin, Action<Tween, float> apply)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Duration = duration;
        _begin = begin;
        _apply = apply;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Values are rounded to whole units.</summary>
    public bool Snapping { get; private set; }

    public int Loops { get; private set; } = 1;
    public Node? Target { get; private set; }
    public bool IsPlaying => !IsKilled && !IsComplete;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    internal Action? Completed { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetSnapping(bool snapping = true) { Snapping = snapping; return this; }
    public Tween SetDelay(float seconds) { _delayLeft = Math.Max(0, seconds); return this; }

    /// <summary>Plays the tween <paramref name="loops"/> times in a row (-1: forever).</summary>
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }

    /// <summary>The tween stops silently when <paramref name="node"/> is destroyed.</summary>
    public Tween SetTarget(Node node) { Target = node; return this; }

    public Tween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end value and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying)
            return;
        if (complete)
        {
            if (!_started) Start();
            _apply(this, Easing.Evaluate(Ease, 1));
            IsComplete = true;
            Completed?.Invoke();
        }
        IsKilled = true;
    }

    internal float Snap(float value) => Snapping ? MathF.Round(value) : value;
    internal Vector2 Snap(Vector2 value) => Snapping ? new Vector2(MathF.Round(value.X), MathF.Round(value.Y)) : value;

    /// <summary>Advances by <paramref name="seconds"/>; true once the tween has finished.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsPlaying)
            return true;
        if (Target is { IsDestroyed: true }) { IsKilled = true; return true; }
        if (_delayLeft > 0)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0)
                return false;
            seconds = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started) Start();
        _elapsed += seconds;
        if (Duration > 0 && _elapsed < Duration)
        {
            _apply(this, Easing.Evaluate(Ease, _elapsed / Duration));
            return false;
        }
        _apply(this, Easing.Evaluate(Ease, 1));
        _loopsDone++;
        if (Loops < 0 || _loopsDone < Loops)
        {
            _elapsed = Duration > 0 ? _elapsed - Duration : 0;
            return false;
        }
        IsComplete = true;
        return true;
    }

    private void Start()
    {
        _started = true;
        _begin?.Invoke(this, 0);
    }

    // ---- factories on the running app's tween runner ----

    /// <summary>Animates a float from its current value to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var from = 0f;
        return Runner.Add(new Tween(duration,
            (_, _) => from = getter(),
            (tween, t) => setter(tween.Snap(from + (to - from) * t))));
    }

    /// <summary>Animates a vector from its current value to <paramref name="to"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return Runner.Add(new Tween(duration,
            (_, _) => from = getter(),
            (tween, t) => setter(tween.Snap(from + (to - from) * t))));
    }

    /// <summary>
    /// Shakes a vector around its current value by up to <paramref name="punch"/>, swinging
    /// <paramref name="vibrato"/> times with decaying strength and ending where it began; with
    /// <paramref name="elasticity"/> 0 it never swings past the start, with 1 it swings back as far.
    /// </summary>
    public static Tween Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var from = Vector2.Zero;
        elasticity = Math.Clamp(elasticity, 0, 1);
        var tween = new Tween(duration,
            (_, _) => from = getter(),
            (tween, t) =>
            {
                var swing = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * t);
                if (swing < 0) swing *= elasticity;
                setter(t >= 1 ? from : tween.Snap(from + punch * (swing * (1 - t))));
            });
        return Runner.Add(tween.SetEase(Ease.Linear));
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> (scaled time unless <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false) =>
        Runner.Add(new Tween(Math.Max(0, seconds), null, static (_, _) => { }).SetEase(Ease.Linear).SetUnscaled(unscaled).OnComplete(action));

    private static TweenRunner Runner =>
        (EngineApp.Current ?? throw new InvalidOperationException("No engine app is running.")).Tweens;
}
