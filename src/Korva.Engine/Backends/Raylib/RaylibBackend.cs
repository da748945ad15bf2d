/*
 * Runs the engine in a raylib window: the constructor opens it and builds the renderer, PollInput
 * turns raylib's state and queues into engine events, and most other members forward to raylib.
 * Raylib keeps its window as global state, so the window must be open before the rest is used.
 * Presses come from a queue, while releases are found by checking the set of held keys on each
 * poll.
 */
using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Korva.Engine.Backends.Raylib;

/// <summary>
/// A real, resizable window. Input is read once a frame (after the previous frame was shown); text comes
/// from the keyboard's character queue, so any layout's letters (Turkish included) arrive as typed.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibRenderer _renderer;
    private readonly HashSet<KeyboardKey> _held = [];
    /// <summary>
    /// Starts outside the window, so the first poll reports a move even when the pointer sits at
    /// 0,0.
    /// </summary>
    private Vector2 _mouse = new(-1, -1);
    private bool _disposed;

    public RaylibBackend(int width, int height, string title, string? fontFolder = null)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Rl.SetWindowMinSize(270, 480);
        // Raylib closes the window on Escape by default; clearing the exit key lets Escape reach
        // the app as an ordinary key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(60);
        _renderer = new RaylibRenderer(new RaylibFonts(fontFolder ?? Path.Combine(AppContext.BaseDirectory, "Fonts")));
    }

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool IsFocused => Rl.IsWindowFocused();
    public bool CloseRequested => Rl.WindowShouldClose();
    public IRenderer Renderer => _renderer;

    public void Attach(EngineApp app) { }

    public void PollInput(List<InputEvent> events)
    {
        var mouse = Rl.GetMousePosition();
        if (mouse != _mouse)
        {
            _mouse = mouse;
            events.Add(InputEvent.Move(mouse));
        }
        if (Rl.IsMouseButtonPressed(MouseButton.Left)) events.Add(InputEvent.Down(mouse));
        if (Rl.IsMouseButtonReleased(MouseButton.Left)) events.Add(InputEvent.Up(mouse));
        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.Add(InputEvent.Scroll(mouse, wheel));

        for (var native = (KeyboardKey)Rl.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)Rl.GetKeyPressed())
        {
            var key = RaylibKeys.Map(native);
            if (key == Key.None)
                continue;
            // A key tapped between two polls is queued although it is already up; it enters the
            // set here and its release follows in the same poll.
            _held.Add(native);
            events.Add(InputEvent.KeyPress(key));
        }
        foreach (var (native, key) in RaylibKeys.Repeating)
            if (Rl.IsKeyPressedRepeat(native)) events.Add(InputEvent.KeyPress(key, repeat: true));
        foreach (var native in _held)
            if (!Rl.IsKeyDown(native)) events.Add(InputEvent.KeyRelease(RaylibKeys.Map(native)));
        // Uses the same test as the release loop and runs after it, so a key leaves the set once
        // its release is reported and is not reported again.
        _held.RemoveWhere(native => !Rl.IsKeyDown(native));

        for (var codePoint = Rl.GetCharPressed(); codePoint != 0; codePoint = Rl.GetCharPressed())
            events.Add(InputEvent.Char(codePoint));
    }

    public void SetCursor(CursorShape shape) => Rl.SetMouseCursor(shape switch
    {
        CursorShape.Text => MouseCursor.IBeam,
        CursorShape.Hand => MouseCursor.PointingHand,
        _ => MouseCursor.Default,
    });

    public string GetClipboardText() => Rl.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => Rl.SetClipboardText(text);

    // Reads the frame drawn so far straight from the screen, so absolute paths work (the built-in
    // screenshot writes relative to the working directory).
    public void SaveScreenshot(string path)
    {
        // Raylib batches draw calls; without this flush, shapes still queued would be missing from
        // the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, path))
                throw new IOException($"The screenshot could not be written to {path}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Does not wait itself: EndDrawing, called in the renderer's EndFrame, paces the frames, and
    /// this returns how long the last one took.
    /// </summary>
    public float WaitForNextFrame() => Rl.GetFrameTime();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The fonts hold GL textures, so they are unloaded while the window's context still
        // exists.
        _renderer.Dispose();
        Rl.CloseWindow();
    }
}
