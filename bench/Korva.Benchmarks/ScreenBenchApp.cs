using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks;

/// <summary>A portrait app on the headless backend with the shipped data, for benchmarks of one screen built from its template.</summary>
public sealed class ScreenBenchApp : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-bench-").FullName;

    public ScreenBenchApp() =>
        App = new EngineApp(new HeadlessBackend(1080, 1920), new EngineOptions
        {
            PersistentDataPath = _folder,
            ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data"),
            LoggerFactory = NullLoggerFactory.Instance,
        });

    public EngineApp App { get; }

    /// <summary>Puts <paramref name="screen"/> under the root; its views are created on the next frame.</summary>
    public Node Show(Node screen) => App.Root.AddChild(screen);

    public void Step(int frames = 1) => App.Step(Frame, frames);

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
