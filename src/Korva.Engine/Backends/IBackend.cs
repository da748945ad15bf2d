using Korva.Engine.Input;
using Korva.Engine.Rendering;

namespace Korva.Engine.Backends;

/// <summary>The platform seam: a window (or none), its input, its renderer and its clipboard.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Drawable height in pixels.</summary>
    int Height { get; }

    bool IsFocused { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    IRenderer Renderer { get; }

    /// <summary>Called once by the app that runs on this backend.</summary>
    void Attach(EngineApp app);

    /// <summary>Appends this frame's input events, in the order they happened.</summary>
    void PollInput(List<InputEvent> events);

    /// <summary>Changes the look of the mouse pointer over the window.</summary>
    void SetCursor(CursorShape shape);

    string GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Writes the last drawn frame as a PNG at <paramref name="path"/> (absolute or relative).</summary>
    void SaveScreenshot(string path);

    /// <summary>Waits as the platform paces frames and returns the real seconds since the previous call.</summary>
    float WaitForNextFrame();
}
