using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Screens;

/// <summary>Tints an input field's background while it has the keyboard focus.</summary>
public sealed class FieldFocusTint : Component
{
    public Image Background { get; set; } = null!;
    public InputField Field { get; set; } = null!;
    public Color Idle { get; set; }
    public Color Focused { get; set; }

    protected override void LateUpdate() => Background.Color = Field.IsFocused ? Focused : Idle;
}
