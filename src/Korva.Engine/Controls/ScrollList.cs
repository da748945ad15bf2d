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
public sealed class ScrollList : Component, IScrollHandler, IDragHandler, IDragFilter, IDrawScope, IRaycastScope, ILayoutController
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

    /// <summary>A thin bar along the edge shows where the view is while the content overflows.</summary>
    public bool ShowScrollbar { get; set; } = true;

    public Color ScrollbarColor { get; set; } = new(0, 0, 0, 70);

    /// <summary>The bar's thickness in reference units.</summary>
    public float ScrollbarWidth { get; set; } = 8;

    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value == null)
                return;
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
            if (_content == null)
                return Vector2.Zero;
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
            if (_content == null)
                return;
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

    public bool WantsDrag(Vector2 movement) =>
        Vertical == Horizontal || (Vertical ? MathF.Abs(movement.Y) >= MathF.Abs(movement.X) : MathF.Abs(movement.X) > MathF.Abs(movement.Y));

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
        if (_dragging || !Inertia || _velocity.LengthSquared() < 1)
            return;
        var dt = App!.Time.UnscaledDeltaTime;
        var before = ScrollOffset;
        ScrollOffset += _velocity * dt;
        if (ScrollOffset == before) _velocity = Vector2.Zero;
        _velocity *= MathF.Pow(Deceleration, dt);
    }

    protected internal override void LateUpdate()
    {
        var normalized = new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        if (normalized == _lastNormalized)
            return;
        var first = _lastNormalized.X < 0;
        _lastNormalized = normalized;
        if (!first) OnValueChanged.Invoke(normalized);
    }

    // Keeps the offset inside the range when the content or the viewport changes size.
    public void ApplyLayout() => ScrollOffset = ScrollOffset;

    public void BeginScope(DrawContext context) => context.PushClip(Node.WorldRect);
    public void EndScope(DrawContext context)
    {
        if (ShowScrollbar && _content != null) DrawScrollbar(context);
        context.PopClip();
    }

    private void DrawScrollbar(DrawContext context)
    {
        var view = Node.WorldRect;
        var range = ScrollRange;
        var offset = ScrollOffset;
        var scale = Node.WorldScale;
        if (Vertical && range.Y > 0)
        {
            var visible = Node.Size.Y / (Node.Size.Y + range.Y);
            var length = MathF.Max(view.Height * visible, 40 * scale.Y);
            var top = view.Y + (view.Height - length) * (offset.Y / range.Y);
            var width = ScrollbarWidth * scale.X;
            context.FillRoundedRect(new Rect(view.Right - width - 2 * scale.X, top, width, length), ScrollbarWidth / 2, ScrollbarColor);
        }
        else if (Horizontal && range.X > 0)
        {
            var visible = Node.Size.X / (Node.Size.X + range.X);
            var length = MathF.Max(view.Width * visible, 40 * scale.X);
            var left = view.X + (view.Width - length) * (offset.X / range.X);
            var height = ScrollbarWidth * scale.Y;
            context.FillRoundedRect(new Rect(left, view.Bottom - height - 2 * scale.Y, length, height), ScrollbarWidth / 2, ScrollbarColor);
        }
    }
    public bool AcceptsRaycast(Vector2 canvasPoint) => Node.WorldRect.Contains(canvasPoint);
}
