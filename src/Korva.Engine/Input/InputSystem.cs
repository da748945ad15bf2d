using System.Numerics;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Input;

/// <summary>
/// Turns a frame's raw events into pointer and keyboard calls on the tree: hit testing (topmost graphic
/// under the pointer, then the nearest handler above it), press, click, drag, wheel, keyboard focus,
/// and key state queries for the frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How far (reference units) the pointer must move while pressed before a drag begins.</summary>
    public const float DragThreshold = 12;

    private readonly EngineApp _app;
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<IFocusable> _focusables = [];
    private Node? _pressNode;
    private IDragHandler? _dragHandler;
    private bool _dragging;
    private Vector2 _pressPosition;
    private CursorShape _cursor;

    internal InputSystem(EngineApp app) => _app = app;

    /// <summary>The pointer in reference units.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public IFocusable? Focused { get; private set; }

    /// <summary>The node under the pointer as of this frame's input (the topmost graphic there).</summary>
    public Node? Hovered { get; private set; }

    /// <summary>The pointer is over <paramref name="node"/> or something inside it.</summary>
    public bool IsHovering(Node node)
    {
        for (var current = Hovered; current != null; current = current.Parent)
            if (current == node)
                return true;
        return false;
    }

    public KeyModifiers Modifiers =>
        (IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl) ? KeyModifiers.Control : 0)
        | (IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt) ? KeyModifiers.Alt : 0);

    /// <summary>The key is held now.</summary>
    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>The key went down this frame (auto-repeat excluded).</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>The key was released this frame.</summary>
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Gives keyboard focus to <paramref name="target"/> (null clears it).</summary>
    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var previous = Focused;
        Focused = target;
        if (previous != null) Guard(previous.OnBlur, "OnBlur");
        if (target != null) Guard(target.OnFocus, "OnFocus");
    }

    /// <summary>Moves focus to the next (or previous) focusable control in tree order, wrapping around.</summary>
    public void MoveFocus(bool backwards)
    {
        _focusables.Clear();
        CollectFocusables(_app.Root);
        if (_focusables.Count == 0)
            return;
        var index = Focused == null ? -1 : _focusables.IndexOf(Focused);
        var next = index < 0
            ? (backwards ? _focusables.Count - 1 : 0)
            : (index + (backwards ? -1 : 1) + _focusables.Count) % _focusables.Count;
        SetFocus(_focusables[next]);
    }

    /// <summary>No enclosing group (see <see cref="IInteractionGate"/>) switches off the controls of <paramref name="node"/>.</summary>
    public static bool IsInteractable(Node node)
    {
        for (var current = node; current != null; current = current.Parent)
            foreach (var component in current.Components)
                if (component is IInteractionGate { Interactable: false } && component.Enabled)
                    return false;
        return true;
    }

    /// <summary>The topmost node under <paramref name="canvasPoint"/> whose graphic catches pointer input.</summary>
    public Node? Raycast(Vector2 canvasPoint) => RaycastNode(_app.Root, canvasPoint);

    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        if (Focused != null && !Focused.CanFocus) SetFocus(null);
    }

    internal void Process(InputEvent input)
    {
        switch (input.Kind)
        {
            case InputEventKind.PointerMove: PointerMoved(ToCanvas(input.Position)); break;
            case InputEventKind.PointerDown: PointerPressed(ToCanvas(input.Position)); break;
            case InputEventKind.PointerUp: PointerReleased(ToCanvas(input.Position)); break;
            case InputEventKind.Wheel: Wheel(ToCanvas(input.Position), input.Wheel); break;
            case InputEventKind.KeyDown:
                if (!input.Repeat && _down.Add(input.Key)) _pressed.Add(input.Key);
                if (Focused != null)
                {
                    var focused = Focused;
                    Guard(() => focused.OnKey(input.Key, Modifiers), "OnKey");
                }
                // With nothing focused, Tab enters the first (or, with Shift, the last) field.
                else if (input.Key == Key.Tab) MoveFocus(backwards: Modifiers.HasFlag(KeyModifiers.Shift));
                break;
            case InputEventKind.KeyUp:
                _down.Remove(input.Key);
                _released.Add(input.Key);
                break;
            case InputEventKind.Text:
                if (Focused != null && input.CodePoint >= 32)
                {
                    var focused = Focused;
                    Guard(() => focused.OnText(input.CodePoint), "OnText");
                }
                break;
        }
    }

    /// <summary>Shows a text cursor over usable text fields and a hand over other usable controls.</summary>
    internal void UpdateCursor(IBackend backend)
    {
        var hit = Raycast(PointerPosition);
        Hovered = hit;
        var shape = CursorShape.Default;
        if (hit != null && IsInteractable(hit))
        {
            if (FindFocusable(hit) != null) shape = CursorShape.Text;
            else if (FindHandler<IPointerClickHandler>(hit) != null) shape = CursorShape.Hand;
        }
        if (shape == _cursor)
            return;
        _cursor = shape;
        backend.SetCursor(shape);
    }

    /// <summary>The window lost focus: nothing stays held.</summary>
    internal void ReleaseAll()
    {
        foreach (var key in _down) _released.Add(key);
        _down.Clear();
        if (PointerHeld) PointerReleased(PointerPosition);
    }

    private Vector2 ToCanvas(Vector2 pixels) => _app.Screen.ToCanvas(pixels);

    private void PointerMoved(Vector2 position)
    {
        var delta = position - PointerPosition;
        PointerPosition = position;
        if (!PointerHeld || _pressNode == null)
            return;
        if (!_dragging)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold)
                return;
            // The nearest handler that takes a drag this way: a vertical list inside a sideways one gets an upward drag.
            _dragHandler = FindDragHandler(_pressNode, position - _pressPosition);
            if (_dragHandler == null)
                return;
            _dragging = true;
            var starting = _dragHandler;
            Guard(() => starting.OnBeginDrag(Event(position, delta)), "OnBeginDrag");
        }
        var handler = _dragHandler!;
        Guard(() => handler.OnDrag(Event(position, delta)), "OnDrag");
    }

    private void PointerPressed(Vector2 position)
    {
        if (PointerHeld) CancelPress(position);
        PointerMoved(position);
        PointerHeld = true;
        _pressPosition = position;
        _dragging = false;
        _pressNode = Raycast(position);
        _dragHandler = null;
        SetFocus(_pressNode == null ? null : FindFocusable(_pressNode));
        if (_pressNode != null && FindHandler<IPointerDownHandler>(_pressNode) is { } down)
            Guard(() => down.OnPointerDown(Event(position, default)), "OnPointerDown");
    }

    private void PointerReleased(Vector2 position)
    {
        PointerMoved(position);
        if (!PointerHeld)
            return;
        var (pressNode, wasDragging) = EndPress(position);
        if (pressNode == null || wasDragging)
            return;
        var click = FindHandler<IPointerClickHandler>(pressNode);
        var releasedOn = Raycast(position);
        if (click != null && releasedOn != null && FindHandler<IPointerClickHandler>(releasedOn) == click)
            Guard(() => click.OnPointerClick(Event(position, default)), "OnPointerClick");
    }

    // A second press without a release (lost events): end the first without a click.
    private void CancelPress(Vector2 position) => EndPress(position);

    private (Node? PressNode, bool WasDragging) EndPress(Vector2 position)
    {
        PointerHeld = false;
        var pressNode = _pressNode;
        var dragHandler = _dragHandler;
        var wasDragging = _dragging;
        _pressNode = null;
        _dragHandler = null;
        _dragging = false;
        if (pressNode != null && FindHandler<IPointerUpHandler>(pressNode) is { } up)
            Guard(() => up.OnPointerUp(Event(position, default)), "OnPointerUp");
        if (wasDragging) Guard(() => dragHandler!.OnEndDrag(Event(position, default)), "OnEndDrag");
        return (pressNode, wasDragging);
    }

    private void Wheel(Vector2 position, Vector2 wheel)
    {
        PointerMoved(position);
        var hit = Raycast(position);
        if (hit != null && FindHandler<IScrollHandler>(hit) is { } scroll)
            Guard(() => scroll.OnScroll(new PointerEvent(position, _pressPosition, default, wheel)), "OnScroll");
    }

    private PointerEvent Event(Vector2 position, Vector2 delta) => new(position, _pressPosition, delta, default);

    // The nearest enabled component of type T on the node or above it.
    private static T? FindHandler<T>(Node node) where T : class
    {
        for (var current = node; current != null; current = current.Parent)
            foreach (var component in current.Components)
                if (component is T handler && component.IsActiveAndEnabled)
                    return handler;
        return null;
    }

    private static IDragHandler? FindDragHandler(Node node, Vector2 movement)
    {
        for (var current = node; current != null; current = current.Parent)
            foreach (var component in current.Components)
                if (component is IDragHandler handler && component.IsActiveAndEnabled
                    && (handler is not IDragFilter filter || filter.WantsDrag(movement)))
                    return handler;
        return null;
    }

    private static IFocusable? FindFocusable(Node node)
    {
        var focusable = FindHandler<IFocusable>(node);
        return focusable is { CanFocus: true } ? focusable : null;
    }

    private static Node? RaycastNode(Node node, Vector2 point)
    {
        if (!node.ActiveSelf)
            return null;
        foreach (var component in node.Components)
            if (component is IRaycastScope scope && component.IsActiveAndEnabled && !scope.AcceptsRaycast(point))
                return null;
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(node.Children[i], point);
            if (hit != null)
                return hit;
        }
        foreach (var component in node.Components)
            if (component is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled && node.WorldRect.Contains(point))
                return node;
        return null;
    }

    private void CollectFocusables(Node node)
    {
        if (!node.ActiveSelf)
            return;
        foreach (var component in node.Components)
            if (component is IFocusable { CanFocus: true } focusable) _focusables.Add(focusable);
        foreach (var child in node.Children) CollectFocusables(child);
    }

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception exception) { _app.ReportException(exception, what); }
    }
}
