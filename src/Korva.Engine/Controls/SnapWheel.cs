using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Engine.Tweens;

namespace Korva.Engine.Controls;

/// <summary>
/// A vertical wheel that centres one of its content's active children at a time: the wheel steps one
/// item per notch, a drag moves it freely and it snaps to the nearest item when released, a click on an
/// item brings it to the centre. <see cref="OnIndexChanged"/> reports the centred index whenever it changes.
/// </summary>
public sealed class SnapWheel : Component, IScrollHandler, IDragHandler, IDragFilter, IPointerClickHandler, IDrawScope, IRaycastScope, ILayoutController
{
    private const float SnapSeconds = 0.15f;
    private Node? _content;
    private float _offset;
    private int _index;
    private Tween? _snap;

    public UiEvent<int> OnIndexChanged { get; } = new();

    public float ItemHeight { get; set; } = 100;

    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value == null)
                return;
            value.AnchorMin = new Vector2(0, 1);
            value.AnchorMax = new Vector2(1, 1);
            value.Pivot = new Vector2(0.5f, 1);
        }
    }

    /// <summary>The number of active items.</summary>
    public int Count
    {
        get
        {
            if (_content == null)
                return 0;
            var count = 0;
            foreach (var child in _content.Children) if (child.ActiveSelf) count++;
            return count;
        }
    }

    /// <summary>The centred item's position among the active items.</summary>
    public int SelectedIndex => _index;

    /// <summary>Centres item <paramref name="index"/> at once (clamped), reporting the change only when asked.</summary>
    public void SetIndex(int index, bool notify = false)
    {
        _snap?.Kill();
        _offset = Math.Clamp(index, 0, Math.Max(0, Count - 1)) * ItemHeight;
        UpdateIndex(notify);
    }

    /// <summary>Glides to item <paramref name="index"/> (clamped), reporting the change.</summary>
    public void ScrollTo(int index)
    {
        _snap?.Kill();
        var target = Math.Clamp(index, 0, Math.Max(0, Count - 1)) * ItemHeight;
        if (App == null)
        {
            _offset = target;
            UpdateIndex(notify: true);
            return;
        }
        _snap = Tween.To(() => _offset, value => { _offset = value; UpdateIndex(notify: true); }, target, SnapSeconds)
            .SetEase(Ease.OutQuad).SetUnscaled().SetTarget(Node);
    }

    public void OnScroll(PointerEvent pointer)
    {
        var notches = pointer.Wheel.Y;
        if (notches == 0)
            return;
        // Wheel away from the user moves to the item above.
        ScrollTo(_index - Math.Sign(notches));
    }

    public bool WantsDrag(Vector2 movement) => MathF.Abs(movement.Y) >= MathF.Abs(movement.X);

    public void OnBeginDrag(PointerEvent pointer) => _snap?.Kill();

    public void OnDrag(PointerEvent pointer)
    {
        _offset = Math.Clamp(_offset - pointer.Delta.Y, 0, MaxOffset);
        UpdateIndex(notify: true);
    }

    public void OnEndDrag(PointerEvent pointer) => ScrollTo((int)MathF.Round(_offset / ItemHeight));

    public void OnPointerClick(PointerEvent pointer)
    {
        var center = Node.WorldRect.Center.Y;
        var rowHeight = ItemHeight * Node.WorldScale.Y;
        var steps = (int)MathF.Round((pointer.Position.Y - center) / rowHeight);
        if (steps != 0) ScrollTo(_index + steps);
    }

    public void ApplyLayout()
    {
        if (_content == null)
            return;
        var viewport = Node.Size.Y;
        var padding = (viewport - ItemHeight) / 2;
        var y = padding;
        foreach (var child in _content.Children)
        {
            if (!child.ActiveSelf)
                continue;
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(1, 1);
            child.Pivot = new Vector2(0.5f, 1);
            child.SizeDelta = new Vector2(0, ItemHeight);
            child.AnchoredPosition = new Vector2(0, -y);
            y += ItemHeight;
        }
        _content.SizeDelta = new Vector2(0, y + padding);
        if (_offset > MaxOffset)
        {
            _offset = MaxOffset;
            UpdateIndex(notify: true);
        }
        _content.AnchoredPosition = new Vector2(0, _offset);
    }

    private float MaxOffset => Math.Max(0, Count - 1) * ItemHeight;

    private void UpdateIndex(bool notify)
    {
        var index = Count == 0 ? 0 : Math.Clamp((int)MathF.Round(_offset / ItemHeight), 0, Count - 1);
        if (_content != null) _content.AnchoredPosition = new Vector2(0, _offset);
        if (index == _index)
            return;
        _index = index;
        if (notify) OnIndexChanged.Invoke(index);
    }

    public void BeginScope(DrawContext context) => context.PushClip(Node.WorldRect);
    public void EndScope(DrawContext context) => context.PopClip();
    public bool AcceptsRaycast(Vector2 canvasPoint) => Node.WorldRect.Contains(canvasPoint);
}
