/*
 * Implements the host side of the service client by writing down what it is asked to show or
 * dispatch. Dispatch queues every delivery and completes a per-key waiter, on which WaitFor
 * blocks, so a test may start waiting before or after the event. Counters and queues can be
 * touched from several threads, hence the interlocked and concurrent types.
 */
using System.Collections.Concurrent;
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>Records what the service client shows and dispatches, with the thread each delivery came on.</summary>
public sealed class RecordingServiceHost : IServiceHost
{
    public sealed record Delivery(string Key, object? Payload, int ThreadId);

    private readonly ConcurrentDictionary<string, TaskCompletionSource<Delivery>> _waiters = new();

    public ConcurrentQueue<Delivery> Dispatched { get; } = new();
    public ConcurrentQueue<(string Text, float? Seconds)> Notifications { get; } = new();
    public int LoadingShown;
    public int LoadingHidden;
    public volatile bool Quitting;

    public bool IsQuitting => Quitting;

    public void Dispatch(string key, object? payload)
    {
        var delivery = new Delivery(key, payload, Environment.CurrentManagedThreadId);
        Dispatched.Enqueue(delivery);
        // The waiter keeps the first delivery of a key; a repeated dispatch changes nothing here
        // and is found only in Dispatched.
        Waiter(key).TrySetResult(delivery);
    }

    public void ShowTopNotification(string text, float? seconds = null) => Notifications.Enqueue((text, seconds));

    /// <summary>
    /// The key stays visible in the result, so NotConnectionMessage becomes "text of
    /// NotConnectionMessage" and tests need no language files.
    /// </summary>
    public string GetText(string key) => "text of " + key;

    public void ShowLoading() => Interlocked.Increment(ref LoadingShown);

    public void HideLoading() => Interlocked.Increment(ref LoadingHidden);

    // The first dispatch of the key (also one that already happened).
    public Delivery WaitFor(string key, int seconds = 10)
    {
        var task = Waiter(key).Task;
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("no event " + key);
        return task.Result;
    }

    public T Payload<T>(string key) => Assert.IsType<T>(WaitFor(key).Payload);

    /// <summary>
    /// Whichever of Dispatch and WaitFor comes first creates the waiter, and both get the same one.
    /// Asynchronous continuations keep a waiting test's code off the dispatching thread.
    /// </summary>
    private TaskCompletionSource<Delivery> Waiter(string key) =>
        _waiters.GetOrAdd(key, _ => new TaskCompletionSource<Delivery>(TaskCreationOptions.RunContinuationsAsynchronously));
}
