using Korva.Engine.Camera;

namespace Korva.Teacher.Tests.Camera;

/// <summary>A camera whose frames the test hands over itself, so every frame is deterministic.</summary>
internal sealed class FakeCameraDevice(string name, bool front = false, CameraDeviceKind kind = CameraDeviceKind.Color, int rotation = 0)
    : ICameraDevice
{
    public CameraDeviceInfo Info { get; } = new(name, front, kind);

    public List<FakeCapture> Opened { get; } = [];

    public FakeCapture? Last => Opened.LastOrDefault();

    public ICameraCapture Open(CameraRequest request, Func<long> frameNumber)
    {
        var capture = new FakeCapture(Info, request, frameNumber, rotation);
        Opened.Add(capture);
        return capture;
    }
}
