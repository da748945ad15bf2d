using System.Numerics;
using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Engine.Input;
using Korva.Engine.Nodes;

namespace Korva.Testing;

/// <summary>
/// What a user's hands would do, as input events queued on the headless backend: a gesture is delivered on
/// the next frame(s), so nothing here steps the clock. Points are in reference units, top-left origin.
/// </summary>
public sealed class TestInput(EngineApp app, HeadlessBackend backend)
{
    /// <summary>Press and release at the centre of the node at <paramref name="path"/> (whatever is on top there receives it).</summary>
    public void Click(string path) => ClickAt(CenterOf(path));

    /// <summary>Press and release at the centre of <paramref name="node"/>.</summary>
    public void Click(Node node)
    {
        app.LayoutTree();
        ClickAt(node.WorldRect.Center);
    }

    public void ClickAt(Vector2 canvasPoint)
    {
        var pixels = ToPixels(canvasPoint);
        backend.Inject(InputEvent.Move(pixels), InputEvent.Down(pixels), InputEvent.Up(pixels));
    }

    /// <summary>Presses at the node's centre, moves by <paramref name="canvasDelta"/> (y down) over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(string path, Vector2 canvasDelta, int frames = 5)
    {
        var start = CenterOf(path);
        frames = Math.Max(1, frames);
        backend.Inject(InputEvent.Move(ToPixels(start)), InputEvent.Down(ToPixels(start)));
        for (var i = 1; i <= frames; i++)
            backend.InjectAt(i, InputEvent.Move(ToPixels(start + canvasDelta * i / frames)));
        backend.InjectAt(frames, InputEvent.Up(ToPixels(start + canvasDelta)));
    }

    /// <summary>Turns the mouse wheel over the node's centre (positive: away from the user, scrolling up).</summary>
    public void Scroll(string path, float delta)
    {
        var pixels = ToPixels(CenterOf(path));
        backend.Inject(InputEvent.Move(pixels), InputEvent.Scroll(pixels, new Vector2(0, delta)));
    }

    /// <summary>Types text as the keyboard's text input would deliver it.</summary>
    public void TypeText(string text) =>
        backend.Inject([.. text.EnumerateRunes().Select(rune => InputEvent.Char(rune.Value))]);

    /// <summary>Presses and releases a key, holding the modifiers around it.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var held = ModifierKeys(modifiers);
        backend.Inject([
            .. held.Select(k => InputEvent.KeyPress(k)),
            InputEvent.KeyPress(key),
            InputEvent.KeyRelease(key),
            .. held.Select(k => InputEvent.KeyRelease(k)),
        ]);
    }

    public void HoldKey(Key key) => backend.Inject(InputEvent.KeyPress(key));

    public void ReleaseKey(Key key) => backend.Inject(InputEvent.KeyRelease(key));

    /// <summary>Adds raw events to the next frame.</summary>
    public void Inject(params InputEvent[] events) => backend.Inject(events);

    private static Key[] ModifierKeys(KeyModifiers modifiers)
    {
        var keys = new List<Key>();
        if (modifiers.HasFlag(KeyModifiers.Control)) keys.Add(Key.LeftControl);
        if (modifiers.HasFlag(KeyModifiers.Shift)) keys.Add(Key.LeftShift);
        if (modifiers.HasFlag(KeyModifiers.Alt)) keys.Add(Key.LeftAlt);
        return [.. keys];
    }

    private Vector2 CenterOf(string path)
    {
        app.LayoutTree();
        var node = app.FindNode(path)
            ?? throw new InvalidOperationException($"No node at \"{path}\".\n{TreeDump.Write(app.Root, app.Screen.Scale)}");
        return node.WorldRect.Center;
    }

    private Vector2 ToPixels(Vector2 canvasPoint) => app.Screen.ToPixels(canvasPoint);
}
