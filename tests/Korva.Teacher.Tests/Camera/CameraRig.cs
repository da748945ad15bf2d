using Korva.Engine.Backends;
using Korva.Engine.Camera;
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Teacher.Camera;

namespace Korva.Teacher.Tests.Camera;

/// <summary>A headless app with a camera platform made of the test's devices and permission.</summary>
internal sealed class CameraRig : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-camera-rig-").FullName;

    public CameraRig(ICameraPermission? permission = null, int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(_folder, "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
            LoggerFactory = Log,
        });
        Registry = new CameraDeviceRegistry(Log, null);
        Platform = new CameraPlatform(Registry, permission ?? new TestPermission(true), () => App.Time.FrameCount, Log);
    }

    public RecordingLogger Log { get; } = new();

    public HeadlessBackend Backend { get; }

    public EngineApp App { get; }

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

    /// <summary>Runs <paramref name="action"/> on the main thread (so its awaits resume there), within one frame.</summary>
    public void OnMainThread(Action action)
    {
        MainThread.Post(action);
        Step();
    }

    public void Step(int frames = 1, float seconds = 1f / 30) => App.Step(seconds, frames);

    /// <summary>Steps frames (sleeping a little between them, for cameras with their own thread) until <paramref name="done"/>.</summary>
    public bool StepUntil(Func<bool> done, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Step();
            Thread.Sleep(2);
        }

        return true;
    }

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
