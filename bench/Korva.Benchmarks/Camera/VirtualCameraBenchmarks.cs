using BenchmarkDotNet.Attributes;
using Korva.Engine.Camera;
using Korva.Teacher.Host;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.Camera;

/// <summary>
/// How fast the virtual camera can deliver 640x480 frames when the requested rate does not hold it
/// back: one operation is one delivered frame (scene drawn, turned into RGBA bottom row first,
/// handed over), so frames per second = 1 / mean. Scenes: the test pattern, and a photographed
/// answer sheet on a desk.
/// </summary>
[MemoryDiagnoser]
public class VirtualCameraBenchmarks
{
    private ICameraCapture _capture = null!;
    private PhotographedPagesScene? _pages;
    private long _frame;

    [Params("pattern", "sheet")]
    public string Scene { get; set; } = "pattern";

    [GlobalSetup]
    public void Setup()
    {
        IVirtualScene scene = new TestPatternScene();
        if (Scene == "sheet")
        {
            _pages = new PhotographedPagesScene(CameraDemoPages.Build());
            _pages.ShowNext();
            scene = _pages;
        }

        var device = new VirtualCameraDevice(new CameraDeviceInfo("bench", false, CameraDeviceKind.Color), scene, NullLogger.Instance);
        _capture = device.Open(new CameraRequest(640, 480, 10_000), () => Interlocked.Read(ref _frame));
        _capture.Play();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _capture.Dispose();
        _pages?.Dispose();
    }

    [Benchmark(Description = "virtual camera 640x480: one delivered frame")]
    public void NextFrame()
    {
        while (true)
        {
            Interlocked.Increment(ref _frame);
            if (_capture.DidUpdateThisFrame)
                return;

            Thread.SpinWait(20);
        }
    }
}
