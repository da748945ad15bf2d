namespace Korva.Engine.Tasks;

/// <summary>Waits for the frame loop of the running app (<see cref="EngineApp.Current"/>).</summary>
public static class Frame
{
    /// <summary>Resumes at the next frame.</summary>
    public static Task Next() => App.Scheduler.NextFrame();

    /// <summary>Resumes after <paramref name="seconds"/> of scaled time, or of real time when <paramref name="unscaled"/>.</summary>
    public static Task Seconds(float seconds, bool unscaled = false) => App.Scheduler.Delay(seconds, unscaled, App.Time);

    private static EngineApp App
    {
        get
        {
            var app = EngineApp.Current ?? throw new InvalidOperationException("No engine app is running.");
            if (!app.Context.IsMainThread)
                throw new InvalidOperationException("Frame waits belong to the main thread; hand work over with MainThread.Post.");
            return app;
        }
    }
}
