/*
 * Runs posted callbacks one at a time, in order, on a dedicated background thread. Post puts work
 * in a queue that Loop drains, and Invoke posts a function and blocks the caller until it has run.
 * Dispose closes the queue, after which Post silently drops its work.
 */
using System.Collections.Concurrent;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>A single thread with its own synchronization context, standing in for the app's main thread.</summary>
public sealed class TestMainThread : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
    private readonly Thread _thread;

    public TestMainThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    // Work posted after the thread has stopped is dropped, as on a closed app.
    public override void Post(SendOrPostCallback d, object? state)
    {
        // The lock is shared with Dispose, so the queue cannot close between the check and the
        // Add, which would then throw.
        lock (_queue)
        {
            if (!_queue.IsAddingCompleted)
                _queue.Add((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>
    /// Must be called from another thread, as the main thread would wait for work only it can run.
    /// An exception from the function is rethrown to the caller unwrapped.
    /// </summary>
    public T Invoke<T>(Func<T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action action) => Invoke(() =>
    {
        action();
        return 0;
    });

    private void Loop()
    {
        // Makes an await inside a callback resume on this thread through Post.
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
            callback(state);
    }

    public void Dispose()
    {
        lock (_queue)
            _queue.CompleteAdding();
        // Work queued before the close is still run; the wait for it ends after 5 seconds.
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
