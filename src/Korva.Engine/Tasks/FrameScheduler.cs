namespace Korva.Engine.Tasks;

/// <summary>Completes tasks that wait for the next frame or for a span of scaled or real time.</summary>
public sealed class FrameScheduler
{
    private List<TaskCompletionSource> _nextFrame = [];
    private List<TaskCompletionSource> _releasing = [];
    private readonly List<(double DueAt, bool Unscaled, TaskCompletionSource Source)> _timed = [];

    /// <summary>A task that completes at the next frame.</summary>
    public Task NextFrame()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _nextFrame.Add(source);
        return source.Task;
    }

    /// <summary>A task that completes once <paramref name="seconds"/> of scaled (or real) time have passed.</summary>
    public Task Delay(float seconds, bool unscaled, FrameTime time)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var now = unscaled ? time.RealtimeSinceStartup : time.Time;
        _timed.Add((now + seconds, unscaled, source));
        return source.Task;
    }

    internal void Release(FrameTime time)
    {
        (_nextFrame, _releasing) = (_releasing, _nextFrame);
        foreach (var source in _releasing) source.TrySetResult();
        _releasing.Clear();
        for (var i = _timed.Count - 1; i >= 0; i--)
        {
            var (dueAt, unscaled, source) = _timed[i];
            if ((unscaled ? time.RealtimeSinceStartup : time.Time) < dueAt)
                continue;
            _timed.RemoveAt(i);
            source.TrySetResult();
        }
    }

    internal void CancelAll()
    {
        foreach (var source in _nextFrame) source.TrySetCanceled();
        foreach (var entry in _timed) entry.Source.TrySetCanceled();
        _nextFrame.Clear();
        _timed.Clear();
    }
}
