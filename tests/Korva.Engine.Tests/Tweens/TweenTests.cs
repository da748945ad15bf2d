/*
 * Checks tweens through the values their setters receive while the test steps the app by fixed
 * amounts. No test waits for real time: duration is the step length times the step count, usually
 * chosen to run a little past the tween's end. Covered are easing, snapping, time scale, loops,
 * delayed calls, killing and the loss of a target node.
 */
using System.Numerics;
using Korva.Engine.Tweens;

namespace Korva.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InOutBack, true)]
    [InlineData(Ease.Linear, false)]
    [InlineData(Ease.OutQuad, false)]
    public void Tweens_end_exactly_on_the_target_and_only_back_eases_overshoot(Ease ease, bool overshoots)
    {
        var value = -400f;
        var peak = value;
        Tween.To(() => value, v => { value = v; peak = Math.Max(peak, v); }, 0, 0.5f).SetEase(ease);

        // 30 steps of 0.02 s make 0.6 s, so the 0.5 s tween has ended. Only an overshooting ease
        // can lift the peak above the target 0; the 0.5 margin absorbs rounding.
        _test.App.Step(0.02f, 30);

        Assert.Equal(0, value);
        Assert.Equal(overshoots, peak > 0.5f);
    }

    [Fact]
    public void Snapping_gives_whole_units_and_the_completion_runs_once()
    {
        var values = new List<float>();
        var completed = 0;
        var y = -333f;
        Tween.To(() => y, v => { y = v; values.Add(v); }, 0, 0.5f).SetEase(Ease.OutBack).SetSnapping().OnComplete(() => completed++);

        // This covers 0.99 s, almost twice the duration, so a completion repeated after the end
        // would be counted.
        _test.App.Step(0.033f, 30);

        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_time_scale_is_zero_and_scaled_ones_wait()
    {
        _test.App.Time.TimeScale = 0;
        var scaled = 0f;
        var real = 0f;
        Tween.To(() => scaled, v => scaled = v, 1, 0.2f);
        Tween.To(() => real, v => real = v, 1, 0.2f).SetUnscaled();

        _test.App.Step(0.1f, 3);

        Assert.Equal(0, scaled);
        Assert.Equal(1, real);
    }

    [Fact]
    public void A_punch_shakes_around_the_start_and_returns_there_after_every_loop()
    {
        var position = new Vector2(100, 50);
        var xs = new List<float>();
        var tween = Tween.Punch(() => position, p => { position = p; xs.Add(p.X); }, new Vector2(20, 0), 0.3f, vibrato: 10, elasticity: 1).SetLoops(3);

        // Three loops of 0.3 s fill 90 steps of 0.01 s, and the last five fall after the end. The
        // range on xs.Count leaves room for float error in the summed time.
        _test.App.Step(0.01f, 95);

        Assert.Equal(new Vector2(100, 50), position);
        Assert.True(tween.IsComplete);
        // The punch of 20 swings both ways around 100, so each extreme must reach at least half of
        // it without exceeding it.
        Assert.InRange(xs.Max(), 110, 120);
        Assert.InRange(xs.Min(), 80, 90);
        Assert.InRange(xs.Count, 88, 92);
    }

    [Fact]
    public void Delayed_calls_fire_once_on_time_and_not_after_a_kill()
    {
        var fired = new List<long>();
        Tween.DelayedCall(0.5f, () => fired.Add(_test.App.Time.FrameCount), unscaled: true);
        var killed = Tween.DelayedCall(0.2f, () => fired.Add(-1));
        _test.App.Step(0.1f);
        // Killed at 0.1 s, before its 0.2 s delay is up, so -1 must never appear. The other call
        // reaches 0.5 s on frame 5.
        killed.Kill();

        _test.App.Step(0.1f, 10);

        Assert.Equal([5], fired);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_stops_and_kill_with_complete_jumps_to_the_end()
    {
        var node = _test.App.Root.AddChild("Moving");
        var touched = 0;
        // The getter is constant because only the setter calls are counted; they must stop once
        // the target node is destroyed.
        Tween.To(() => 0f, _ => touched++, 1, 1f).SetTarget(node);
        _test.App.Step(0.1f);
        node.Destroy();
        var before = touched;
        _test.App.Step(0.1f, 3);
        Assert.Equal(before, touched);

        var value = 0f;
        var done = false;
        var tween = Tween.To(() => value, v => value = v, 10, 1f).OnComplete(() => done = true);
        _test.App.Step(0.1f);
        // Only about 0.1 s of 1 s has passed, so both the value 10 and the completion callback
        // come from the kill.
        tween.Kill(complete: true);
        Assert.Equal(10, value);
        Assert.True(done);
    }
}
