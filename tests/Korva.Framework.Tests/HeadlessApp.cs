/*
 * Builds an EngineApp on a headless backend over a fresh temporary folder, so each instance starts
 * without stored data. Frames pass only when Step is called, and exceptions the engine caught are
 * collected in Reported.
 */
using Korva.Engine.Backends;
using Korva.Engine;

namespace Korva.Framework.Tests;

/// <summary>A headless app with its own temporary data folders, removed on dispose.</summary>
internal sealed class HeadlessApp : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-fw-").FullName;

    public HeadlessApp(Microsoft.Extensions.Logging.ILoggerFactory? logs = null)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "app", "Data"));
        Backend = new HeadlessBackend(1080, 1920);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(_folder, "app", "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
            LoggerFactory = logs,
        });
        // Subscribed once the app exists, so Reported holds what is raised from here on and
        // nothing from the constructor.
        App.ExceptionReported += (e, where) => Reported.Add((e, where));
    }

    public HeadlessBackend Backend { get; }

    public EngineApp App { get; }

    /// <summary>Exceptions the engine caught and logged.</summary>
    public List<(Exception Error, string Where)> Reported { get; } = [];

    /// <summary>The read-only data folder ("Data/…" assets live here).</summary>
    public string DataFolder => Path.Combine(_folder, "app", "Data");

    /// <summary>
    /// Each frame advances by a fixed 1/60 second, whatever the real time.
    /// </summary>
    public void Step(int frames = 1) => App.Step(1f / 60, frames);

    public void Dispose()
    {
        // The app goes first, so it has shut down before its folders are deleted.
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
