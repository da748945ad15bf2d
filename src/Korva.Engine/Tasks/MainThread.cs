namespace Korva.Engine.Tasks;

/// <summary>Hands work to the main thread of the running app.</summary>
public static class MainThread
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread during the next frame (any thread may call).</summary>
    public static void Post(Action action) =>
        App.Context.Post(static state => ((Action)state!)(), action);

    /// <summary>
    /// Starts an asynchronous operation on the main thread without awaiting it; a failure is logged with its
    /// stack instead of being lost.
    /// </summary>
    public static void Run(Func<Task> work, string? what = null)
    {
        var app = App;
        Task task;
        // Run the first part under the main-thread context so every await inside resumes there.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(app.Context);
        try
        {
            task = work();
        }
        catch (Exception exception)
        {
            app.ReportException(exception, what ?? "task");
            return;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        _ = task.ContinueWith(
            finished => app.ReportException(finished.Exception!.GetBaseException(), what ?? "task"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static EngineApp App =>
        EngineApp.Current ?? throw new InvalidOperationException("No engine app is running.");
}
