/*
 * Builds an EngineApp over a HeadlessBackend, with every path under one temporary folder and
 * logging discarded. Tests advance it through Step and inspect Errors for exceptions the engine
 * caught.
 */
using Korva.Engine.Backends;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine.Tests;

/// <summary>A headless app with its own temporary data folder, collecting reported exceptions.</summary>
internal sealed class TestApp : IDisposable
{
    public TestApp(int width = 1080, int height = 1920, System.Numerics.Vector2? referenceSize = null)
    {
        Folder = Directory.CreateTempSubdirectory("korva-engine-test-").FullName;
        Backend = new HeadlessBackend(width, height);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ReadOnlyDataPath = Path.Combine(Folder, "app", "Data"),
            LoggerFactory = NullLoggerFactory.Instance,
            ReferenceSize = referenceSize ?? new System.Numerics.Vector2(1080, 1920),
        });
        // The handler is attached after the EngineApp constructor returns, so anything reported
        // during construction is not in Errors.
        App.ExceptionReported += (exception, where) => Errors.Add((exception, where));
    }

    public string Folder { get; }
    public HeadlessBackend Backend { get; }
    public EngineApp App { get; }
    public List<(Exception Exception, string Where)> Errors { get; } = [];

    /// <summary>
    /// Each frame lasts 1/60 s, so Step(3) advances 0.05 s.
    /// </summary>
    public void Step(int frames = 1) => App.Step(1f / 60, frames);

    public void Dispose()
    {
        // The app goes first because its data files live in the folder deleted next.
        App.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
