using BenchmarkDotNet.Attributes;
using Korva.Engine.Camera;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.Camera;

/// <summary>
/// How fast the virtual camera can deliver 640x480 frames when the requested rate does not hold it
/// back: one operation is one delivered frame (scene drawn, turned into RGBA bottom row first,
/// handed over), so frames per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class VirtualCameraBenchmarks
{
    private ICameraCapture _capture = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        var device = new VirtualCameraDevice(
            new CameraDeviceInfo("bench", false, CameraDeviceKind.Color), new TestPatternScene(), NullLogger.Instance);
        _capture = device.Open(new CameraRequest(640, 480, 10_000), () => Interlocked.Read(ref _frame));
        _capture.Play();
    }

    [GlobalCleanup]
    public void Cleanup() => _capture.Dispose();

    [Benchmark(Description = "virtual camera 640x480, test pattern: one delivered frame")]
    public void NextFrame()
    {
        while (true)
        {
            Interlocked.Increment(ref _frame);
            if (_capture.DidUpdateThisFrame)
            {
                return;
            }

            Thread.SpinWait(20);
        }
    }
}
