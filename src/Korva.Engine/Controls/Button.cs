using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>
/// A clickable control; its subtree is drawn a little lighter under the pointer, lighter still while
/// pressed, and faded when it cannot be used.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDrawScope
{
    private bool _pressed;

    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public float HoverAlpha { get; set; } = 0.9f;
    public float PressedAlpha { get; set; } = 0.75f;
    public float DisabledAlpha { get; set; } = 0.5f;

    /// <summary>Usable now: interactable itself and not inside a non-interactable group.</summary>
    public bool IsInteractable => Interactable && InputSystem.IsInteractable(Node);

    public bool IsPressed => _pressed;

    /// <summary>Runs the click listeners as a click would (if the button can be used).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEvent pointer) => Press();

    public void OnPointerDown(PointerEvent pointer) => _pressed = IsInteractable;

    public void OnPointerUp(PointerEvent pointer) => _pressed = false;

    protected internal override void OnDisable() => _pressed = false;

    public void BeginScope(DrawContext context) =>
        context.PushAlpha(!Interactable ? DisabledAlpha
            : _pressed ? PressedAlpha
            : App is { } app && app.Input.IsHovering(Node) && IsInteractable ? HoverAlpha
            : 1);

    public void EndScope(DrawContext context) => context.PopAlpha();
}
