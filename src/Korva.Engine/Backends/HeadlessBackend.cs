using Korva.Engine.Input;
using Korva.Engine.Rendering;

namespace Korva.Engine.Backends;

/// <summary>
/// A backend without window or GPU: the caller steps the clock (<see cref="EngineApp.Step(float)"/>) and queues
/// raw input events, each delivered on the frame it was queued for; draw calls are recorded, screenshots listed.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessRenderer _renderer = new();
    private readonly List<List<InputEvent>> _frames = [];
    private string _clipboard = "";

    public HeadlessBackend(int width = 1080, int height = 1920)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsFocused { get; set; } = true;

    /// <summary>Set to act as if the user closed the window.</summary>
    public bool CloseRequested { get; set; }

    public IRenderer Renderer => _renderer;
    public HeadlessRenderer Recorder => _renderer;

    /// <summary>Paths passed to <see cref="SaveScreenshot"/> (nothing is written).</summary>
    public List<string> Screenshots { get; } = [];

    /// <summary>Input frames not yet delivered.</summary>
    public int PendingFrames => _frames.Count;

    public void Attach(EngineApp app)
    {
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void PollInput(List<InputEvent> events)
    {
        if (_frames.Count == 0)
            return;
        events.AddRange(_frames[0]);
        _frames.RemoveAt(0);
    }

    /// <summary>The pointer look the app asked for last.</summary>
    public CursorShape Cursor { get; private set; }

    public void SetCursor(CursorShape shape) => Cursor = shape;

    public string GetClipboardText() => _clipboard;
    public void SetClipboardText(string text) => _clipboard = text;
    public void SaveScreenshot(string path) => Screenshots.Add(path);
    public float WaitForNextFrame() => 1f / 60;
    public void Dispose() { }

    // ---- queued input ----

    /// <summary>Adds raw events to the next frame.</summary>
    public void Inject(params InputEvent[] events) => Frame(0).AddRange(events);

    /// <summary>Adds raw events to the frame <paramref name="frame"/> frames after the next one.</summary>
    public void InjectAt(int frame, params InputEvent[] events) => Frame(frame).AddRange(events);

    private List<InputEvent> Frame(int offset)
    {
        while (_frames.Count <= offset) _frames.Add([]);
        return _frames[offset];
    }
}
