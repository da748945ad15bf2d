using Korva.Engine.Backends;
using Korva.Engine;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Platform;

/// <summary>A headless app whose read-only data is a temporary folder the test fills.</summary>
internal sealed class TempApp : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-platform-").FullName;

    public TempApp(ILoggerFactory? loggers = null)
    {
        App = new EngineApp(new HeadlessBackend(540, 960), new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(_folder, "app", "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
            LoggerFactory = loggers,
        });
    }

    public EngineApp App { get; }

    /// <summary>Writes a read-only asset, e.g. "Data/Languages/TR".</summary>
    public void WriteAsset(string assetPath, string text)
    {
        var path = Path.Combine(_folder, "app", assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The path of the shipped asset in the source tree, so tests read the real file.</summary>
    public static string ShippedAsset(string assetPath) =>
        Path.Combine(AppContext.BaseDirectory, assetPath);

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
