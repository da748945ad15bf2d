using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Backends;

/// <summary>
/// A backend without window or GPU, for tests: the test steps the clock (<see cref="EngineApp.Step(float)"/>)
/// and injects input by node path; each injected gesture is delivered on the next frame(s).
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessRenderer _renderer = new();
    private readonly List<List<InputEvent>> _frames = [];
    private EngineApp? _app;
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

    public void Attach(EngineApp app) => _app = app;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void PollInput(List<InputEvent> events)
    {
        if (_frames.Count == 0) return;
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

    // ---- input injection ----

    /// <summary>Press and release at the centre of the node (whatever is on top there receives it).</summary>
    public void Click(string path) => ClickAt(CenterOf(path));

    /// <summary>Press and release at a point in reference units (top-left origin).</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        var pixels = ToPixels(canvasPoint);
        Frame(0).AddRange([InputEvent.Move(pixels), InputEvent.Down(pixels), InputEvent.Up(pixels)]);
    }

    /// <summary>Presses at the node's centre, moves by <paramref name="canvasDelta"/> (reference units, y down) over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(string path, Vector2 canvasDelta, int frames = 5)
    {
        var start = CenterOf(path);
        frames = Math.Max(1, frames);
        Frame(0).AddRange([InputEvent.Move(ToPixels(start)), InputEvent.Down(ToPixels(start))]);
        for (var i = 1; i <= frames; i++)
            Frame(i).Add(InputEvent.Move(ToPixels(start + canvasDelta * i / frames)));
        Frame(frames).Add(InputEvent.Up(ToPixels(start + canvasDelta)));
    }

    /// <summary>Turns the mouse wheel over the node's centre (positive: away from the user, scrolling up).</summary>
    public void Scroll(string path, float delta)
    {
        var pixels = ToPixels(CenterOf(path));
        Frame(0).AddRange([InputEvent.Move(pixels), InputEvent.Scroll(pixels, new Vector2(0, delta))]);
    }

    /// <summary>Types text as the keyboard's text input would deliver it.</summary>
    public void TypeText(string text)
    {
        var frame = Frame(0);
        foreach (var rune in text.EnumerateRunes()) frame.Add(InputEvent.Char(rune.Value));
    }

    /// <summary>Presses and releases a key, holding the modifiers around it.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var frame = Frame(0);
        var held = ModifierKeys(modifiers);
        foreach (var modifier in held) frame.Add(InputEvent.KeyPress(modifier));
        frame.Add(InputEvent.KeyPress(key));
        frame.Add(InputEvent.KeyRelease(key));
        foreach (var modifier in held) frame.Add(InputEvent.KeyRelease(modifier));
    }

    public void HoldKey(Key key) => Frame(0).Add(InputEvent.KeyPress(key));
    public void ReleaseKey(Key key) => Frame(0).Add(InputEvent.KeyRelease(key));

    /// <summary>Adds raw events to the next frame.</summary>
    public void Inject(params InputEvent[] events) => Frame(0).AddRange(events);

    /// <summary>Adds raw events to the frame <paramref name="frame"/> frames after the next one.</summary>
    public void InjectAt(int frame, params InputEvent[] events) => Frame(frame).AddRange(events);

    /// <summary>A readable dump of the tree (see <see cref="TreeDump"/>), rectangles in window pixels.</summary>
    public string DumpTree() => TreeDump.Write(App.Root, App.Screen.Scale);

    private static Key[] ModifierKeys(KeyModifiers modifiers)
    {
        var keys = new List<Key>();
        if (modifiers.HasFlag(KeyModifiers.Control)) keys.Add(Key.LeftControl);
        if (modifiers.HasFlag(KeyModifiers.Shift)) keys.Add(Key.LeftShift);
        if (modifiers.HasFlag(KeyModifiers.Alt)) keys.Add(Key.LeftAlt);
        return [.. keys];
    }

    private List<InputEvent> Frame(int offset)
    {
        while (_frames.Count <= offset) _frames.Add([]);
        return _frames[offset];
    }

    private EngineApp App => _app ?? throw new InvalidOperationException("No app runs on this backend.");

    private Vector2 CenterOf(string path)
    {
        App.LayoutTree();
        var node = App.FindNode(path) ?? throw new InvalidOperationException($"No node at \"{path}\".\n{DumpTree()}");
        return node.WorldRect.Center;
    }

    private Vector2 ToPixels(Vector2 canvasPoint) => App.Screen.ToPixels(canvasPoint);
}
