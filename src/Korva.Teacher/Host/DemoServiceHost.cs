using Korva.DemoService;
using Korva.Engine;
using Korva.Engine.Storage;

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

    /// <summary>Where the demo service keeps its database and media, run inside the app or alone: one default.</summary>
    public static string DataFolder(AppPaths paths) => Path.Combine(paths.PersistentDataPath, DataFolderName);

    /// <summary>Starts the service and returns its base address (ending in "/").</summary>
    public static string Start(EngineApp app)
    {
        var server = new DemoServer();
        var data = DataFolder(app.Paths);
        // Off the main thread: the frame loop does not run yet, so nothing could resume there.
        var url = Task.Run(() => server.StartAsync(0, data, new DemoServerOptions { LoggerFactory = app.LoggerFactory }))
            .GetAwaiter().GetResult();
        app.Quitting += () => Task.Run(server.StopAsync).GetAwaiter().GetResult();
        return url;
    }
}
