/*
 * Runs the demo education service inside the calling process, on Kestrel bound to loopback.
 * StartAsync prepares the data folder, database, templates and clips first, then builds the web
 * application and maps its endpoints, and publishes the base URL once the host listens. Handlers
 * receive the shared ServiceState from dependency injection, while SendPush and TouchTemplate
 * reach the same object through Running. Those two therefore work only between a finished start
 * and the end of a stop. After StopAsync the same object can be started again.
 */
using System.Net;
using System.Text.Json.Serialization;
using Korva.DemoService.Data;
using Korva.DemoService.Endpoints;
using Korva.DemoService.Exams;
using Korva.DemoService.Faults;
using Korva.DemoService.Hosting;
using Korva.DemoService.Media;
using Korva.DemoService.Push;
using Korva.DemoService.Seed;
using Korva.DemoService.Templates;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korva.DemoService;

/// <summary>
/// The demo education service on 127.0.0.1: one base URL serves the main server's paths, the
/// company server's paths, the video API (under "vimeo") and push delivery (under "push/v1").
/// </summary>
public sealed class DemoServer : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Null means not running: StartAsync refuses to start while it is set, and StopAsync takes it
    /// out.
    /// </summary>
    private WebApplication? _app;
    /// <summary>
    /// Set and cleared together with the running application; read it through Running, which throws
    /// when it is null.
    /// </summary>
    private ServiceState? _state;

    /// <summary>Faults per endpoint, switchable while the server runs.</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>The base URL with its closing "/", once started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Full path, fixed at the beginning of StartAsync because DatabasePath and the media folder
    /// are built from it.
    /// </summary>
    public string DataDirectory { get; private set; } = "";

    /// <summary>The SQLite file under the data folder.</summary>
    public string DatabasePath => Path.Combine(DataDirectory, "demo.db");

    /// <summary>Starts on <paramref name="port"/> (0 for a free one); seeds the database on first start.</summary>
    public async Task<string> StartAsync(int port, string dataDirectory, DemoServerOptions? options = null,
        CancellationToken cancel = default)
    {
        if (_app is not null)
            throw new InvalidOperationException("The demo service is already running.");
        options ??= new DemoServerOptions();
        DataDirectory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(DataDirectory);

        // Loaded on each start, not just the first, because the template catalog below needs its
        // template names.
        var seed = InstitutionSeed.Load(options.SeedFile);
        var database = new DemoDatabase(DatabasePath);
        // The schema has to exist before the catalog, seeder and key repair below work on the
        // database.
        database.EnsureSchema();
        var clock = TimeProvider.System;
        var now = clock.GetLocalNow().DateTime;
        var templates = new TemplateCatalog(database,
            options.TemplateDirectory ?? Path.Combine(AppContext.BaseDirectory, "Content", "FMT"), seed.FmtTemplateNames);
        templates.Sync(now);
        var seeder = new DemoSeeder(database, seed);
        // A database kept from an earlier run is left as it is, so changes made through the app
        // survive a restart and a different seed file has no effect on it.
        if (!seeder.IsSeeded)
            seeder.Seed(now);
        // Runs after seeding and on each start, so it covers fresh rows as well as those of an
        // older database.
        KeyConsistency.Repair(database);
        var clips = new ClipLibrary(Path.Combine(DataDirectory, "media"));
        clips.EnsureWritten();
        var state = new ServiceState(database, templates, clips, new PushHub(database, () => clock.GetLocalNow().DateTime), clock);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DemoServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the default log providers, so nothing is written unless the caller passed a logger
        // factory.
        builder.Logging.ClearProviders();
        if (options.LoggerFactory is { } loggers)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(loggers));
        // The hosting layer logs whole URLs, and sign-in sends the password in the query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Binds the IPv4 loopback address only, so other machines cannot connect.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The same state object goes to the handlers and, through _state, to this class's own
        // methods.
        builder.Services.AddSingleton(state);
        builder.Services.AddSingleton(Faults);
        builder.Services.AddSingleton(options);
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.Converters.Add(new JsonStringEnumConverter()));

        var app = builder.Build();
        // Order matters: the request log wraps everything after it, and the fault middleware comes
        // after UseRouting so that the matched endpoint and its metadata are already known to it.
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseRouting();
        app.UseMiddleware<FaultMiddleware>();
        MapEndpoints(app, options);

        await app.StartAsync(cancel);
        // With port 0 the real port is known only after the start, so the address is read back
        // from the server.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        BaseUrl = new Uri(address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal)).GetLeftPart(UriPartial.Authority) + "/";
        // Assigned after the host has started, so an exception in an earlier step leaves the
        // object in the not running state.
        _app = app;
        _state = state;
        app.Logger.LogInformation("Demo education service listening on {Url} (data in {Data})", BaseUrl, DataDirectory);
        return BaseUrl;
    }

    /// <summary>Sends a push message to every device subscribed to <paramref name="topic"/>.</summary>
    public long SendPush(string title, string body, string topic = PushHub.GeneralTopic) =>
        Running.Push.Send(topic, null, title, body);

    /// <summary>Gives a published template a new update date, as if it had been edited.</summary>
    public bool TouchTemplate(string code) => Running.Templates.Touch(code, Running.Now);

    public async Task StopAsync()
    {
        // The exchange hands the application to one caller; a second or concurrent stop finds null
        // and returns at once, so StopAsync followed by Dispose does no harm.
        var app = Interlocked.Exchange(ref _app, null);
        if (app is null)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
        // From here on Running throws again; BaseUrl and DataDirectory keep their last values.
        _state = null;
    }

    /// <summary>
    /// Blocks the calling thread until the host has stopped; prefer DisposeAsync in asynchronous
    /// code.
    /// </summary>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync();

    private ServiceState Running => _state ?? throw new InvalidOperationException("The demo service is not running.");

    /// <summary>
    /// Routes mapped on the three groups get the group's prefix and pass through a
    /// ServiceEndpointFilter; those mapped on the application itself, such as the content pages,
    /// carry their full path and do not.
    /// </summary>
    private void MapEndpoints(WebApplication app, DemoServerOptions options)
    {
        ConnectionEndpoints.Map(app);
        var service = app.MapGroup("/MobilService").AddEndpointFilter(new ServiceEndpointFilter(false));
        var tests = app.MapGroup("/TestlerMobil").AddEndpointFilter(new ServiceEndpointFilter(false));
        var exams = app.MapGroup("/SinavlarMobil").AddEndpointFilter(new ServiceEndpointFilter(false));
        AccountEndpoints.Map(service);
        LessonEndpoints.Map(service);
        ExamEndpoints.Map(service, tests, exams);
        TemplateEndpoints.Map(exams, app);
        HomeworkEndpoints.Map(service);
        VirtualClassEndpoints.Map(service);
        VimeoEndpoints.Map(app);
        ContentEndpoints.Map(app);
        PushEndpoints.Map(app, options);
        AdminEndpoints.Map(app, Faults);
    }
}
