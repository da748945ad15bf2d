using BenchmarkDotNet.Attributes;
using Korva.Engine.Backends;
using Korva.Engine.Camera;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Teacher.Camera;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.Camera;

/// <summary>
/// The frame source's own work per camera frame at 640x480: the capture's pixels into the colour
/// buffer, mirrored into rgbaMat, mirrored back into the texture, texture marked for upload.
/// </summary>
[MemoryDiagnoser]
public class FrameSourceCopyBenchmarks
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-bench-").FullName;
    private EngineApp _app = null!;
    private CopyProbe _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = new EngineApp(new HeadlessBackend(540, 960), new EngineOptions
        {
            PersistentDataPath = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        var registry = new CameraDeviceRegistry(NullLoggerFactory.Instance, null);
        registry.Add(new StillCameraDevice(640, 480));
        var node = new Node("Camera");
        _source = node.AddComponent<CopyProbe>();
        _source.CameraPlatform = new CameraPlatform(registry, new DesktopCameraPermission(), () => _app.Time.FrameCount, NullLoggerFactory.Instance);
        _app.Root.AddChild(node);
        MainThread.Post(_source.Initialize);
        _app.Step(1f / 60, 3);
        if (!_source.HasInitDone)
            throw new InvalidOperationException("The frame source did not open.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Description = "frame source copy 640x480 (pixels, two mirrors, texture)")]
    public void CopyFrame() => _source.Deliver();

    /// <summary>A frame source whose delivery the benchmark calls itself.</summary>
    public sealed class CopyProbe : CameraFrameSource
    {
        public void Deliver() => DeliverFrame();

        protected override void ShowTexture(Texture? frameTexture)
        {
        }
    }
}
