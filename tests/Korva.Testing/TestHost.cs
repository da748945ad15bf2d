using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Framework.Menus;

namespace Korva.Testing;

/// <summary>
/// The app on the headless backend, driven by a test: its own temporary folders, the clock stepped frame by
/// frame, input from <see cref="Input"/>, the log kept in <see cref="Log"/>. Made on the test method's thread,
/// it installs the engine's synchronization context there; work the test starts goes through
/// <see cref="OnMainThread"/> or <see cref="RunOnMain"/> so that it resumes on the app's main thread.
/// </summary>
public class TestHost : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly bool _shippedData;
    private bool _disposed;

    public TestHost(TestHostOptions? options = null)
    {
        options ??= new TestHostOptions();
        FrameSeconds = options.FrameSeconds;
        _ownsFolder = options.Folder is null;
        _shippedData = options.ShippedData;
        Folder = options.Folder ?? Directory.CreateTempSubdirectory("korva-test-").FullName;
        DataFolder = options.ShippedData ? Path.Combine(AppContext.BaseDirectory, "Data") : Path.Combine(Folder, "app", "Data");
        if (!options.ShippedData)
            Directory.CreateDirectory(DataFolder);
        Backend = new HeadlessBackend(options.Width, options.Height);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ReadOnlyDataPath = DataFolder,
            KeysPath = Path.Combine(Folder, "keys"),
            LoggerFactory = options.LoggerFactory ?? Log,
            ReferenceSize = options.ReferenceSize,
        });
        App.ExceptionReported += (exception, where) => Errors.Add((exception, where));
        Input = new TestInput(App, Backend);
    }

    public EngineApp App { get; }

    public HeadlessBackend Backend { get; }

    public TestInput Input { get; }

    /// <summary>Everything the app logged (unless the options gave another log).</summary>
    public RecordingLogger Log { get; } = new();

    /// <summary>Exceptions the engine caught and logged, with where they escaped.</summary>
    public List<(Exception Exception, string Where)> Errors { get; } = [];

    /// <summary>The app's storage root: "data" (private storage) and "keys" live under it.</summary>
    public string Folder { get; }

    /// <summary>The app's read-only data folder ("Data/…" assets).</summary>
    public string DataFolder { get; }

    public float FrameSeconds { get; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1) => Step(frames, FrameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames that each move the clock by <paramref name="seconds"/>.</summary>
    public void Step(int frames, float seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            App.Step(seconds);
            AfterFrame();
        }
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> in whole frames (animations, timed closes).</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, sleeping a little between them for answers from
    /// other threads (cameras, the service); false on time-out.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Clicks the middle of <paramref name="node"/> and runs the frame that delivers the click.</summary>
    public void Click(Node node)
    {
        Input.Click(node);
        Step();
    }

    /// <summary>Clicks a point of the canvas (reference units, top-left origin) and runs the frame that delivers it.</summary>
    public void ClickAt(System.Numerics.Vector2 point)
    {
        Input.ClickAt(point);
        Step();
    }

    /// <summary>Runs <paramref name="action"/> on the app's main thread within one frame, so that its awaits resume there.</summary>
    public void OnMainThread(Action action)
    {
        MainThread.Post(action);
        Step();
    }

    /// <summary>Starts <paramref name="work"/> on the app's main thread and runs frames until it ends; its failure is rethrown.</summary>
    public void RunOnMain(Func<Task> work, double seconds = 20)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(App.Context);
        Task task;
        try
        {
            task = work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (!StepUntil(() => task.IsCompleted, seconds))
            throw new TimeoutException("the work started on the main thread did not end");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The screen of type <typeparamref name="T"/> the menu manager holds, shown or hidden, if any.</summary>
    public T? Menu<T>()
        where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().FirstOrDefault();

    /// <summary>The screen of type <typeparamref name="T"/> that is showing, if any.</summary>
    public T? Showing<T>()
        where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().FirstOrDefault(m => m.IsShowing);

    /// <summary>The popup screen showing on top of the others, if any.</summary>
    public MenuBase? TopPopup => MenuManager.ActiveMenus.LastOrDefault(m => m.isPopup && m.IsShowing);

    /// <summary>Writes a read-only asset the app then reads, e.g. "Data/Languages/TR".</summary>
    public void WriteAsset(string assetPath, string text)
    {
        if (_shippedData)
            throw new InvalidOperationException("A host on the shipped data does not change it.");
        var path = Path.Combine(Path.GetDirectoryName(DataFolder)!, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The path of a shipped asset next to the test program (e.g. "Data/Languages/TR"), so a test reads the real file.</summary>
    public static string ShippedAsset(string assetPath) => Path.Combine(AppContext.BaseDirectory, assetPath);

    /// <summary>A readable dump of the node tree, rectangles in window pixels (for failure messages).</summary>
    public string DumpTree() => TreeDump.Write(App.Root, App.Screen.Scale);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs after every stepped frame (a host that records what each frame showed hooks in here).</summary>
    protected virtual void AfterFrame()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing)
            return;
        _disposed = true;
        App.Dispose();
        if (_ownsFolder)
            Directory.Delete(Folder, recursive: true);
    }
}
