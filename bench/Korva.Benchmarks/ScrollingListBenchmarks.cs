using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korva.Engine.Controls;

namespace Korva.Benchmarks;

/// <summary>
/// A list screen built from its real template on the headless backend and answered with <see cref="Rows"/>
/// rows: a frame of the shown list with nothing changing, and a frame while it scrolls. The rows are pooled:
/// the answer makes them, and neither frame makes or drops any.
/// </summary>
[MemoryDiagnoser]
public abstract class ScrollingListBenchmarks
{
    private const float ScrollStep = 37;
    private ScreenBenchApp _app = null!;
    private ScrollList _scroll = null!;
    private float _direction = 1;
    private float _range;

    [Params(20, 200)]
    public int Rows { get; set; }

    /// <summary>Shows the screen in <paramref name="app"/>, answers it with <paramref name="rows"/> rows; its list.</summary>
    protected abstract ScrollList ShowAnswered(ScreenBenchApp app, int rows);

    [GlobalSetup]
    public void Setup()
    {
        _app = new ScreenBenchApp();
        _scroll = ShowAnswered(_app, Rows);
        _app.Step(3);
        _range = _scroll.ScrollRange.Y;
        if (_scroll.Content!.Children.Count(r => r.ActiveSelf) != Rows)
            throw new InvalidOperationException("the list does not show every row");
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    /// <summary>One frame of the shown list with nothing changing.</summary>
    [Benchmark]
    public void IdleFrame() => _app.Step();

    /// <summary>The list moved by a step, back and forth over its whole length, and the frame that lays it out and draws it.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        var y = _scroll.ScrollOffset.Y + _direction * ScrollStep;
        if (y < 0 || y > _range)
        {
            _direction = -_direction;
            y = Math.Clamp(y, 0, _range);
        }
        _scroll.ScrollOffset = new Vector2(0, y);
        _app.Step();
    }
}
