using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>
/// A clipped viewport (its node) over a larger content node that scrolls with the mouse wheel and by
/// dragging, with a little inertia, never past the content's ends. The content is pinned to the top
/// (vertical) or left (horizontal); give it a <see cref="ListLayout"/> to size it from its rows.
/// </summary>
public sealed class ScrollList : Component, IScrollHandler, IDragHandler, IDrawScope, IRaycastScope, ILayoutController
{
    private const float Deceleration = 0.135f;
    private Node? _content;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastNormalized = new(-1, -1);

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    public bool Inertia { get; set; } = true;

    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value == null) return;
            if (Horizontal && !Vertical)
            {
                value.AnchorMin = new Vector2(0, 0);
                value.AnchorMax = new Vector2(0, 1);
                value.Pivot = new Vector2(0, 0.5f);
                value.SizeDelta = value.SizeDelta with { Y = 0 };
            }
            else
            {
                value.AnchorMin = new Vector2(0, 1);
                value.AnchorMax = new Vector2(1, 1);
                value.Pivot = new Vector2(0.5f, 1);
                value.SizeDelta = value.SizeDelta with { X = 0 };
            }
            value.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>How far the content can move: its size beyond the viewport's (never negative).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (_content == null) return Vector2.Zero;
            // Let the content size itself from its rows first, so an offset set right after filling holds.
            foreach (var component in _content.Components)
                if (component is ILayoutController controller && !component.IsDestroyed) controller.ApplyLayout();
            var overflow = _content.Size - Node.Size;
            return Vector2.Max(Vector2.Zero, overflow);
        }
    }

    /// <summary>How far the content has moved: down from the top (y), left from the start (x).</summary>
    public Vector2 ScrollOffset
    {
        get => _content == null ? Vector2.Zero : new Vector2(-_content.AnchoredPosition.X, _content.AnchoredPosition.Y);
        set
        {
            if (_content == null) return;
            var range = ScrollRange;
            var x = Horizontal ? Math.Clamp(value.X, 0, range.X) : 0;
            var y = Vertical ? Math.Clamp(value.Y, 0, range.Y) : 0;
            _content.AnchoredPosition = new Vector2(-x, y);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when nothing scrolls).</summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRange.Y <= 0 ? 1 : 1 - ScrollOffset.Y / ScrollRange.Y;
        set => ScrollOffset = ScrollOffset with { Y = (1 - Math.Clamp(value, 0, 1)) * ScrollRange.Y };
    }

    /// <summary>0 at the start, 1 at the end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => ScrollRange.X <= 0 ? 0 : ScrollOffset.X / ScrollRange.X;
        set => ScrollOffset = ScrollOffset with { X = Math.Clamp(value, 0, 1) * ScrollRange.X };
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnScroll(PointerEvent pointer)
    {
        StopMovement();
        var notches = pointer.Wheel.Y != 0 ? pointer.Wheel.Y : pointer.Wheel.X;
        // Wheel away from the user shows what is above (or before).
        if (Vertical) ScrollOffset -= new Vector2(0, notches * WheelStep);
        else ScrollOffset -= new Vector2(notches * WheelStep, 0);
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent pointer)
    {
        // Content follows the pointer: dragging up (negative canvas y) reveals what is below.
        var move = new Vector2(-pointer.Delta.X, -pointer.Delta.Y);
        ScrollOffset += move;
        var dt = Math.Max(App?.Time.UnscaledDeltaTime ?? 0, 1f / 240);
        _velocity = Vector2.Lerp(_velocity, move / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent pointer) => _dragging = false;

    protected internal override void Update()
    {
        if (_dragging || !Inertia || _velocity.LengthSquared() < 1) return;
        var dt = App!.Time.UnscaledDeltaTime;
        var before = ScrollOffset;
        ScrollOffset += _velocity * dt;
        if (ScrollOffset == before) _velocity = Vector2.Zero;
        _velocity *= MathF.Pow(Deceleration, dt);
    }

    protected internal override void LateUpdate()
    {
        var normalized = new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        if (normalized == _lastNormalized) return;
        var first = _lastNormalized.X < 0;
        _lastNormalized = normalized;
        if (!first) OnValueChanged.Invoke(normalized);
    }

    // Keeps the offset inside the range when the content or the viewport changes size.
    public void ApplyLayout() => ScrollOffset = ScrollOffset;

    public void BeginScope(DrawContext context) => context.PushClip(Node.WorldRect);
    public void EndScope(DrawContext context) => context.PopClip();
    public bool AcceptsRaycast(Vector2 canvasPoint) => Node.WorldRect.Contains(canvasPoint);
}
