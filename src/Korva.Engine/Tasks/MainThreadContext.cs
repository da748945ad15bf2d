namespace Korva.Engine.Tasks;

/// <summary>
/// The synchronization context of the main thread: posted work waits in a queue that the frame loop
/// drains once a frame, so every await in app code resumes on the main thread between frames' phases.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _lock = new();
    private readonly int _mainThreadId;
    private List<(SendOrPostCallback Callback, object? State)> _queue = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];

    public MainThreadContext()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock) _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception exception) { failure = exception; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null)
            throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued so far; work queued while it runs waits for the next pump.</summary>
    internal void Pump(Action<Exception> onError)
    {
        lock (_lock) (_queue, _running) = (_running, _queue);
        foreach (var (callback, state) in _running)
        {
            try { callback(state); }
            catch (Exception exception) { onError(exception); }
        }
        _running.Clear();
    }
}
