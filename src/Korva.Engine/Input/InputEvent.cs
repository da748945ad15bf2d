using System.Numerics;

namespace Korva.Engine.Input;

/// <summary>
/// One raw input event of a frame, as a backend reports it. Positions are window pixels; a key-down with
/// <see cref="Repeat"/> is the keyboard's auto-repeat; a text event carries one Unicode code point.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    Key Key = Key.None,
    int CodePoint = 0,
    Vector2 Wheel = default,
    bool Repeat = false)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent Down(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent Scroll(Vector2 position, Vector2 wheel) => new(InputEventKind.Wheel, position, Wheel: wheel);
    public static InputEvent KeyPress(Key key, bool repeat = false) => new(InputEventKind.KeyDown, Key: key, Repeat: repeat);
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Char(int codePoint) => new(InputEventKind.Text, CodePoint: codePoint);
}
