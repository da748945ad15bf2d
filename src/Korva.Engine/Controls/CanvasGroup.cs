using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>
/// Fades its subtree (<see cref="Alpha"/>), switches its controls off (<see cref="Interactable"/>) and can
/// let pointer input pass through it (<see cref="BlocksRaycasts"/> false).
/// </summary>
public sealed class CanvasGroup : Component, IDrawScope, IRaycastScope, IInteractionGate
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public void BeginScope(DrawContext context) => context.PushAlpha(_alpha);
    public void EndScope(DrawContext context) => context.PopAlpha();
    public bool AcceptsRaycast(Vector2 canvasPoint) => BlocksRaycasts;
}
