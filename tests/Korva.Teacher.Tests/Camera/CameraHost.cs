using Korva.Engine.Camera;
using Korva.Engine.Nodes;
using Korva.Teacher.Camera;

namespace Korva.Teacher.Tests.Camera;

/// <summary>A headless app with a camera platform made of the test's devices and permission; frames of 1/30 s.</summary>
internal sealed class CameraHost : TestHost
{
    public CameraHost(ICameraPermission? permission = null, int width = 540, int height = 960)
        : base(new TestHostOptions { Width = width, Height = height, FrameSeconds = 1f / 30 })
    {
        Registry = new CameraDeviceRegistry(Log, null);
        Platform = new CameraPlatform(Registry, permission ?? new TestPermission(true), () => App.Time.FrameCount, Log);
    }

    public CameraDeviceRegistry Registry { get; }

    public CameraPlatform Platform { get; }

    public FakeCameraDevice AddFake(string name, bool front = false, int rotation = 0)
    {
        var device = new FakeCameraDevice(name, front, rotation: rotation);
        Registry.Add(device);
        return device;
    }

    /// <summary>Adds a frame source on its own node under the root.</summary>
    public T Add<T>(Action<T>? configure = null)
        where T : CameraFrameSource, new()
    {
        var node = new Node(typeof(T).Name).Stretch();
        var source = node.AddComponent<T>();
        source.CameraPlatform = Platform;
        configure?.Invoke(source);
        App.Root.AddChild(node);
        return source;
    }
}
