using Korva.DemoService;
using Korva.Engine;
using Korva.Teacher.Platform;
using Korva.Teacher.Services;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>
/// The education service the app talks to: the server given, or else the demo service started in the
/// app's process on a free loopback port, with its data under the app's data folder. One base URL serves
/// everything: the main server, the company server, the video API and push delivery.
/// </summary>
public sealed class ServiceConnection
{
    public const string DemoDataFolder = "demo-service";
    public const string VimeoPath = "vimeo";
    public const string PushPath = "push/v1/";

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private ServiceConnection(string baseUrl, DemoServer? embedded)
    {
        BaseUrl = baseUrl;
        Embedded = embedded;
    }

    /// <summary>The service's base URL, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The demo service running in this process, when no server was given.</summary>
    public DemoServer? Embedded { get; }

    /// <summary>
    /// Connects to <paramref name="server"/>, or starts the embedded demo service when it is empty; either
    /// way the current company's server becomes that address. The embedded service stops when the app quits.
    /// </summary>
    public static ServiceConnection Open(EngineApp app, string? server)
    {
        DemoServer? embedded = null;
        string baseUrl;
        if (string.IsNullOrWhiteSpace(server))
        {
            embedded = new DemoServer();
            var data = Path.Combine(app.Paths.PersistentDataPath, DemoDataFolder);
            var options = new DemoServerOptions { LoggerFactory = app.LoggerFactory };
            // Started off the main thread: the engine's context is not pumped until the loop runs.
            baseUrl = Task.Run(() => embedded.StartAsync(0, data, options)).GetAwaiter().GetResult();
            // Stopped off the main thread too, for the same reason. A long poll still held open would keep a
            // graceful stop waiting for its full wait: the app does not wait for it beyond a moment.
            app.Quitting += () => Task.Run(embedded.StopAsync).Wait(StopWait);
            app.LoggerFactory.CreateLogger<ServiceConnection>().LogInformation("Demo service started at {Url}", baseUrl);
        }
        else
        {
            baseUrl = server.EndsWith('/') ? server : server + "/";
        }
        ConfigManager.UseServer(baseUrl);
        return new ServiceConnection(baseUrl, embedded);
    }

    /// <summary>The client's addresses: the main server here, the company server from the configuration just set.</summary>
    public ServiceOptions ServiceOptions => ServiceOptions.ForCurrentCompany(BaseUrl, BaseUrl + VimeoPath);

    /// <summary>The push client for this service; made on the main thread, where it raises its events.</summary>
    public PushClient CreatePushClient(ILoggerFactory logs) => new(BaseUrl + PushPath, log: logs.CreateLogger<PushClient>());
}
