using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;

namespace Korva.Engine.Controls;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// on its node; the fill node grows from the left and the handle node follows the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, ILayoutController
{
    private float _value;
    private bool _dragging;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>A drag of the handle starts (after the press has set the value) and ends.</summary>
    public UiEvent OnDragStarted { get; } = new();
    public UiEvent OnDragEnded { get; } = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;

    public Node? Fill { get; set; }
    public Node? Handle { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue <= MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEvent pointer) => SetFromPointer(pointer.Position);
    public void OnBeginDrag(PointerEvent pointer)
    {
        if (!Interactable || !InputSystem.IsInteractable(Node))
            return;
        _dragging = true;
        OnDragStarted.Invoke();
    }

    public void OnDrag(PointerEvent pointer) => SetFromPointer(pointer.Position);

    public void OnEndDrag(PointerEvent pointer)
    {
        // A drag that started ends, even if the slider was switched off meanwhile.
        if (!_dragging)
            return;
        _dragging = false;
        OnDragEnded.Invoke();
    }

    public void ApplyLayout()
    {
        var t = NormalizedValue;
        if (Fill != null)
        {
            Fill.AnchorMin = Vector2.Zero;
            Fill.AnchorMax = new Vector2(t, 1);
            Fill.SizeDelta = Vector2.Zero;
            Fill.AnchoredPosition = Vector2.Zero;
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, 0.5f);
            Handle.AnchorMax = new Vector2(t, 0.5f);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(Vector2 position)
    {
        if (!Interactable || !InputSystem.IsInteractable(Node))
            return;
        var rect = Node.WorldRect;
        if (rect.Width <= 0)
            return;
        NormalizedValue = (position.X - rect.X) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, Math.Max(MinValue, MaxValue));
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value)
            return;
        _value = clamped;
        if (notify) OnValueChanged.Invoke(clamped);
    }
}
