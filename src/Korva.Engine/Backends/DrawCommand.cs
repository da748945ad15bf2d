using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Engine.Backends;

/// <summary>One drawing call recorded by the headless backend (rectangles in window pixels).</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Color Color,
    string? Text = null,
    float Size = 0,
    Texture? Texture = null);
