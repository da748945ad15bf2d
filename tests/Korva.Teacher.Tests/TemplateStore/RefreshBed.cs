/*
 * Sets up a headless app in a temporary folder and drives the template refresh from a test thread.
 * The constructor creates the app, places the chosen shipped templates in its read-only data
 * folder and takes the file manager. A test then calls UseServer to install a service client and
 * Refresh to run GetFmtListCMD to its end, after which Stored and StoredNames show the result.
 * Work started by Refresh resumes on the app's context, so it moves on while frames are stepped.
 */
using Korva.Engine.Backends;
using Korva.Engine;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;
using Korva.Teacher.Tests.Services.Session;

namespace Korva.Teacher.Tests.TemplateStore;

/// <summary>
/// A headless app with its own storage folders, the template store of that app and a service client
/// pointed at a server on loopback; runs the start-up template refresh to its end.
/// </summary>
internal sealed class RefreshBed : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-fmt-refresh-").FullName;

    public RefreshBed(params string[] shippedCodes)
    {
        App = new EngineApp(new HeadlessBackend(540, 960), new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(_folder, "app", "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
        });
        var shipped = Path.Combine(_folder, "app", "Data", FmtStore.FolderName);
        Directory.CreateDirectory(shipped);
        // File.Copy throws if a code has no shipped template, so a mistyped code fails here and
        // not later in a test.
        foreach (var code in shippedCodes)
            File.Copy(ShippedTemplate(code), Path.Combine(shipped, code + FmtStore.TemplateExtension));
        Manager = FmtFileManager.Instance!;
    }

    public EngineApp App { get; }

    public FmtFileManager Manager { get; }

    public FmtStore Store => Manager.Store;

    public static string ShippedTemplate(string code) =>
        Path.Combine(System.AppContext.BaseDirectory, "Data", FmtStore.FolderName, code + FmtStore.TemplateExtension);

    /// <summary>Points the store's refresh at a server (a new client, as a new start of the app would make).</summary>
    public void UseServer(string baseUrl, string businessId)
    {
        // There is no client before the first call; on later calls the old one is disposed before
        // Init sets up the next.
        AppServices.ServiceManager?.Dispose();
        var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "dev-1", "general-token");
        AppServices.Instance!.Init(new ServiceOptions
        {
            Domain = baseUrl,
            ZerinDomain = baseUrl,
            VimeoApi = baseUrl + "vimeo",
            BusinessId = businessId,
            RequestTimeout = TimeSpan.FromSeconds(10),
        }, session, pushClient: null);
    }

    /// <summary>Runs the refresh, stepping frames until it has ended.</summary>
    public void Refresh()
    {
        // The start runs on the calling thread up to its first real wait. What follows is queued
        // on the app's context.
        var refresh = RunOnMain(GetFmtListCMD.Run);
        // Twice the request timeout set in UseServer, so one request that hangs can time out
        // before this limit ends the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!refresh.IsCompleted)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the template refresh did not end");
            App.Step(1 / 60f);
            // A short pause leaves time for network work on other threads instead of spinning
            // through frames.
            Thread.Sleep(1);
        }
        // The task has ended, so this does not block. It rethrows a failure as the original
        // exception, not wrapped in an AggregateException.
        refresh.GetAwaiter().GetResult();
    }

    public string Stored(string code) => File.ReadAllText(Store.TemplatePath(code)!);

    public void SetStored(string code, string text) => File.WriteAllText(Store.TemplatePath(code)!, text);

    /// <summary>
    /// Sorted so that tests can compare the whole array. GetFiles throws if the store folder does
    /// not exist.
    /// </summary>
    public string[] StoredNames() => [.. Directory.GetFiles(Store.Folder).Select(Path.GetFileName).OfType<string>().Order()];

    public void Dispose()
    {
        // The app goes first, so that it no longer uses the folder when that is deleted.
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Task RunOnMain(Func<Task> work)
    {
        var previous = SynchronizationContext.Current;
        // An await captures the context that is current when it begins, so the app's context must
        // be set before work is called.
        SynchronizationContext.SetSynchronizationContext(App.Context);
        try
        {
            return work();
        }
        finally
        {
            // Restored even if work throws, so the test thread does not keep a context whose queue
            // runs only while frames are stepped.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
