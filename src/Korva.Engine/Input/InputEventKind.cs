/*
 * Selects the branch of InputSystem.Process, and so which InputEvent fields are read.
 */
namespace Korva.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}
