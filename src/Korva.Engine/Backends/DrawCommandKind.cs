/*
 * Tells which drawing call a recorded DrawCommand stands for.
 */
namespace Korva.Engine.Backends;

public enum DrawCommandKind
{
    Rect,
    RoundedRect,
    Outline,
    Texture,
    Text,
    PushClip,
    PopClip,
}
