using Korva.DemoService;
using Korva.Engine;

namespace Korva.Teacher.Host;

/// <summary>
/// Runs the demo education service inside the app on a free loopback port, with its data in the app's
/// data folder, and stops it when the app quits.
/// </summary>
public static class DemoServiceHost
{
    public const string DataFolderName = "demo-service";
    public const string PushPath = "push/v1/";
    public const string VimeoPath = "vimeo";

    /// <summary>Starts the service and returns its base address (ending in "/").</summary>
    public static string Start(EngineApp app)
    {
        var server = new DemoServer();
        var data = Path.Combine(app.Paths.EnsurePersistentDataPath(), DataFolderName);
        // Off the main thread: the frame loop does not run yet, so nothing could resume there.
        var url = Task.Run(() => server.StartAsync(0, data, new DemoServerOptions { LoggerFactory = app.LoggerFactory }))
            .GetAwaiter().GetResult();
        app.Quitting += () => Task.Run(server.StopAsync).GetAwaiter().GetResult();
        return url;
    }
}
