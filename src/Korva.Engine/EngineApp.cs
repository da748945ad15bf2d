using Korva.Engine.Backends;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Platform;
using Korva.Engine.Rendering;
using Korva.Engine.Storage;
using Korva.Engine.Tasks;
using Korva.Engine.Tweens;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine;

/// <summary>
/// The running UI: the tree, the clock and the frame loop over a backend. One frame is: input, Update,
/// main-thread tasks, LateUpdate, tweens and timers, layout, draw. Everything runs on the thread that
/// made the app; <see cref="Current"/> is the app made last (one app per process at a time).
/// </summary>
public sealed class EngineApp : IDisposable
{
    private readonly List<InputEvent> _events = [];
    private readonly List<Component> _frameComponents = [];
    private readonly DrawContext _draw;
    private readonly SynchronizationContext? _previousContext;
    private readonly ILogger _log;
    private readonly Action<Exception> _reportTaskFailure;
    private KeyValueStore? _prefs;
    private EncryptedKeyValueStore? _securePrefs;
    private string? _screenshotPath;
    private bool _focused;
    private bool _quitHandled;
    private bool _disposed;

    public EngineApp(IBackend backend, EngineOptions? options = null)
    {
        Backend = backend;
        Options = options ?? new EngineOptions();
        LoggerFactory = Options.LoggerFactory ?? NullLoggerFactory.Instance;
        _log = LoggerFactory.CreateLogger("Korva.Engine");
        Screen = new ScreenInfo(Options.ReferenceSize);
        Screen.Update(backend.Width, backend.Height);
        Root = new Node("Root") { OwnerApp = this };
        Root.Stretch();
        Input = new InputSystem(this);
        Templates = new Templates();
        Tweens = new TweenRunner(this);
        Paths = new AppPaths(Options.AppName, Options.PersistentDataPath, Options.ReadOnlyDataPath, Options.KeysPath);
        TextAssets = new TextAssets(Path.GetDirectoryName(Paths.ReadOnlyDataPath) ?? Paths.ReadOnlyDataPath);
        Device = new DeviceServices(this, LoggerFactory.CreateLogger<DeviceServices>());
        _draw = new DrawContext(backend.Renderer);
        _reportTaskFailure = exception => ReportException(exception, "main-thread task");
        _focused = backend.IsFocused;
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Current = this;
        backend.Attach(this);
        LayoutTree();
    }

    /// <summary>The app made last and not yet disposed.</summary>
    public static EngineApp? Current { get; private set; }

    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public ILoggerFactory LoggerFactory { get; }

    /// <summary>The root of the tree; it always fills the canvas.</summary>
    public Node Root { get; }

    public FrameTime Time { get; } = new();
    public ScreenInfo Screen { get; }
    public InputSystem Input { get; }
    public Templates Templates { get; }
    public TweenRunner Tweens { get; }
    public FrameScheduler Scheduler { get; } = new();
    public MainThreadContext Context { get; } = new();
    public AppPaths Paths { get; }
    public TextAssets TextAssets { get; }
    public DeviceServices Device { get; }

    /// <summary>The plain persistent store ("prefs.json" in the data folder), opened on first use.</summary>
    public KeyValueStore Prefs => _prefs ??= new KeyValueStore(
        Path.Combine(Paths.PersistentDataPath, "prefs.json"), LoggerFactory.CreateLogger<KeyValueStore>());

    /// <summary>The encrypted persistent store ("secure-prefs.json"), opened on first use.</summary>
    public EncryptedKeyValueStore SecurePrefs => _securePrefs ??= new EncryptedKeyValueStore(
        Path.Combine(Paths.PersistentDataPath, "secure-prefs.json"), Paths.KeysPath, Options.AppName,
        LoggerFactory.CreateLogger<EncryptedKeyValueStore>());

    public Color ClearColor { get; set; } = new(240, 240, 240);

    /// <summary>Set by <see cref="Quit"/> or by closing the window; the loop stops after this frame.</summary>
    public bool IsQuitting { get; private set; }

    public bool IsFocused => _focused;

    /// <summary>Raised once, just before the app stops (after the components' quit hooks).</summary>
    public event Action? Quitting;

    /// <summary>Raised when an exception escaped a hook, handler or task; it is also logged.</summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>Finds a node by its full path from the root ("Root/LoginMenu/LoginButton").</summary>
    public Node? FindNode(string path)
    {
        var prefix = Root.Name + "/";
        if (path == Root.Name)
            return Root;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? Root.Find(path[prefix.Length..]) : null;
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => IsQuitting = true;

    /// <summary>Saves the next drawn frame as a PNG (the folder is created if missing).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Runs frames until the app quits or the window is closed.</summary>
    public void Run()
    {
        var elapsed = 1f / 60;
        while (!IsQuitting)
        {
            Step(elapsed);
            if (IsQuitting)
                break;
            elapsed = Backend.WaitForNextFrame();
        }
        HandleQuit();
    }

    /// <summary>Runs one frame that advances the clock by <paramref name="seconds"/> of real time.</summary>
    public void Step(float seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Current = this;
        try
        {
            RunFrame(seconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(float seconds, int frames)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Recomputes every node's rectangle now (the loop does it each frame).</summary>
    public void LayoutTree()
    {
        Screen.Update(Backend.Width, Backend.Height);
        Root.SizeDelta = default;
        LayoutEngine.Arrange(Root, new Rect(0, 0, Screen.CanvasSize.X, Screen.CanvasSize.Y));
    }

    internal void ReportException(Exception exception, string where)
    {
        _log.LogError(exception, "Unhandled exception in {Where}", where);
        ExceptionReported?.Invoke(exception, where);
    }

    private void RunFrame(float seconds)
    {
        Time.Advance(seconds);
        LayoutTree();
        ProcessInput();
        CollectActiveComponents();
        foreach (var component in _frameComponents)
            if (component.LifecycleEnabled) Lifecycle.Call(this, component, static c => c.Update(), "Update");
        Scheduler.Release(Time);
        Context.Pump(_reportTaskFailure);
        foreach (var component in _frameComponents)
            if (component.LifecycleEnabled) Lifecycle.Call(this, component, static c => c.LateUpdate(), "LateUpdate");
        _frameComponents.Clear();
        Tweens.Advance(Time);
        LayoutTree();
        Draw();
        if (Backend.CloseRequested) IsQuitting = true;
        if (IsQuitting) HandleQuit();
    }

    private void ProcessInput()
    {
        Input.BeginFrame();
        _events.Clear();
        Backend.PollInput(_events);
        var focused = Backend.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) Input.ReleaseAll();
            Broadcast(focused ? static c => c.OnApplicationFocus(true) : static c => c.OnApplicationFocus(false), "OnApplicationFocus");
        }
        foreach (var input in _events) Input.Process(input);
        Input.UpdateCursor(Backend);
    }

    private void Draw()
    {
        var renderer = Backend.Renderer;
        _draw.Reset(Screen.Scale, Root.WorldRect);
        renderer.BeginFrame(ClearColor);
        DrawNode(Root);
        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Backend.SaveScreenshot(path);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _log.LogError(exception, "The screenshot could not be saved to {Path}", path);
            }
        }
        renderer.EndFrame();
    }

    private void DrawNode(Node node)
    {
        if (!node.ActiveSelf)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IDrawScope scope && components[i].LifecycleEnabled) scope.BeginScope(_draw);
        for (var i = 0; i < components.Count; i++)
            // Graphics wholly outside the clip (rows scrolled away, off-screen panels) are not drawn.
            if (components[i] is Graphic graphic && graphic.LifecycleEnabled && (node.WorldRotation != 0 || _draw.IsVisible(node.WorldRect)))
                try { graphic.Draw(_draw); }
                catch (Exception exception) { ReportException(exception, $"{graphic.GetType().Name}.Draw on {node.Path}"); }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i]);
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is IDrawScope scope && components[i].LifecycleEnabled) scope.EndScope(_draw);
    }

    private void CollectActiveComponents()
    {
        _frameComponents.Clear();
        Collect(Root);

        void Collect(Node node)
        {
            if (!node.ActiveSelf)
                return;
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i].LifecycleEnabled) _frameComponents.Add(components[i]);
            var children = node.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i]);
        }
    }

    private void Broadcast(Action<Component> hook, string name)
    {
        CollectActiveComponents();
        foreach (var component in _frameComponents)
            if (component.LifecycleEnabled) Lifecycle.Call(this, component, hook, name);
        _frameComponents.Clear();
    }

    private void HandleQuit()
    {
        if (_quitHandled)
            return;
        _quitHandled = true;
        IsQuitting = true;
        Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        try { Quitting?.Invoke(); }
        catch (Exception exception) { ReportException(exception, "Quitting"); }
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        ReportException(e.Exception.GetBaseException(), "unobserved task");
        e.SetObserved();
    }

    /// <summary>Runs the quit hooks if they have not run, then releases the backend.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        HandleQuit();
        _disposed = true;
        Scheduler.CancelAll();
        Tweens.KillAll();
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (Current == this) Current = null;
        Backend.Dispose();
    }
}
