using System.Numerics;
using System.Text;
using Korva.Engine.Layout;

namespace Korva.Engine.Nodes;

/// <summary>
/// An element of the UI tree: a name, an active flag, children, components and a rectangle laid out
/// like a UI rect transform. Layout values are in reference units with y growing upwards inside the
/// parent (AnchorMin (0,0) is the parent's bottom-left corner); <see cref="WorldRect"/> is the result in
/// reference units with a top-left origin, as drawn.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public ListView<Node> Children => new(_children);
    public ListView<Component> Components => new(_components);
    public bool IsDestroyed { get; private set; }

    /// <summary>The template this node was made from, so it can be copied (see <see cref="Clone"/>).</summary>
    public Template? Template { get; internal set; }

    // The app owning this node when it is the root of the app's tree.
    internal EngineApp? OwnerApp { get; set; }

    // ---- layout ----
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees, counter-clockwise, about the pivot; applied when drawing images.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The rectangle in reference units (top-left origin), as of the last layout pass.</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>The accumulated scale, as of the last layout pass.</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;

    /// <summary>The accumulated rotation in degrees, as of the last layout pass.</summary>
    public float WorldRotation { get; internal set; }

    /// <summary>The node's own size in local units, computed from its anchors and its parent's size now.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = Parent?.Size ?? OwnerApp?.Screen.CanvasSize ?? Vector2.Zero;
            return (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Fills the parent: anchors at the corners, no size delta, centred pivot, no offset.</summary>
    public Node Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1, y up) with a fixed size.</summary>
    public Node Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        Pivot = pivot ?? anchor;
        return this;
    }

    // ---- activity ----
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and so is every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node != null; node = node.Parent)
                if (!node._activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>The app whose tree holds this node, or null while it is detached.</summary>
    public EngineApp? App
    {
        get
        {
            var node = this;
            while (node.Parent != null) node = node.Parent;
            return node.OwnerApp;
        }
    }

    internal bool IsLiveAndActive
    {
        get
        {
            var node = this;
            while (true)
            {
                if (!node._activeSelf || node.IsDestroyed)
                    return false;
                if (node.Parent == null)
                    return node.OwnerApp != null;
                node = node.Parent;
            }
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshLifecycle();
    }

    // ---- hierarchy ----
    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child node with the given name and returns it.</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    /// <summary>Moves this node under <paramref name="parent"/> (last among its children), or detaches it.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Node \"{Name}\" was destroyed.");
        if (OwnerApp != null)
            throw new InvalidOperationException("The app's root node cannot be moved.");
        for (var node = parent; node != null; node = node.Parent)
            if (node == this)
                throw new InvalidOperationException($"Node \"{Name}\" cannot become its own descendant.");
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        RefreshLifecycle();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the node to the end of its parent's children, so it is drawn above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Finds a descendant by a relative path of names ("A/B/C"); null when any step is missing.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            if (name.IsEmpty)
                continue;
            Node? next = null;
            foreach (var child in node._children)
                if (name.SequenceEqual(child.Name)) { next = child; break; }
            if (next == null)
                return null;
            node = next;
        }
        return node;
    }

    /// <summary>The names from the topmost ancestor down to this node, joined by '/'.</summary>
    public string Path
    {
        get
        {
            var builder = new StringBuilder(Name);
            for (var node = Parent; node != null; node = node.Parent)
                builder.Insert(0, '/').Insert(0, node.Name);
            return builder.ToString();
        }
    }

    /// <summary>Makes a new copy of this node from its template, under <paramref name="parent"/>.</summary>
    public Node Clone(Node? parent)
    {
        if (Template == null)
            throw new InvalidOperationException($"Node \"{Name}\" was not made from a template and cannot be copied.");
        return Template.Instantiate(parent);
    }

    /// <summary>Runs the disable and destroy hooks of the subtree and removes it from the tree.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        MarkDestroyed(this);
        RefreshLifecycle();
        RunDestroyHooks(this);
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        foreach (var child in node._children) MarkDestroyed(child);
    }

    private static void RunDestroyHooks(Node node)
    {
        var app = node.App;
        foreach (var component in node._components.ToArray())
        {
            if (component.IsDestroyed)
                continue;
            component.IsDestroyed = true;
            if (component.Created) Lifecycle.Call(app, component, static c => c.OnDestroy(), "OnDestroy");
        }
        foreach (var child in node._children.ToArray()) RunDestroyHooks(child);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null)
            throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        RefreshLifecycle();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first match on this node or below, depth first; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectComponents(results, includeInactive);
        return results;
    }

    private void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) results.Add(match);
        foreach (var child in _children) child.CollectComponents(results, includeInactive);
    }

    /// <summary>The first match on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component)
    {
        if (component.Node != this || component.IsDestroyed)
            return;
        var app = App;
        component.IsDestroyed = true;
        if (component.LifecycleEnabled)
        {
            component.LifecycleEnabled = false;
            Lifecycle.Call(app, component, static c => c.OnDisable(), "OnDisable");
        }
        if (component.Created) Lifecycle.Call(app, component, static c => c.OnDestroy(), "OnDestroy");
        _components.Remove(component);
    }

    /// <summary>Brings the hooks of this subtree in line with its activity: create, then enable or disable.</summary>
    internal void RefreshLifecycle()
    {
        var app = App;
        if (app == null && !HasLifecycleState(this))
            return;
        CreatePass(this, app);
        EnablePass(this, app);
    }

    private static bool HasLifecycleState(Node node)
    {
        foreach (var component in node._components)
            if (component.LifecycleEnabled)
                return true;
        foreach (var child in node._children)
            if (HasLifecycleState(child))
                return true;
        return false;
    }

    private static void CreatePass(Node node, EngineApp? app)
    {
        if (app == null || !node.IsLiveAndActive)
            return;
        for (var i = 0; i < node._components.Count; i++)
        {
            var component = node._components[i];
            if (component.Created || component.IsDestroyed)
                continue;
            component.Created = true;
            Lifecycle.Call(app, component, static c => c.OnCreate(), "OnCreate");
        }
        for (var i = 0; i < node._children.Count; i++) CreatePass(node._children[i], app);
    }

    private static void EnablePass(Node node, EngineApp? app)
    {
        for (var i = 0; i < node._components.Count; i++)
        {
            var component = node._components[i];
            var wanted = component.Enabled && component.Created && !component.IsDestroyed && component.Node.IsLiveAndActive;
            if (wanted == component.LifecycleEnabled)
                continue;
            component.LifecycleEnabled = wanted;
            if (wanted) Lifecycle.Call(app, component, static c => c.OnEnable(), "OnEnable");
            else Lifecycle.Call(app, component, static c => c.OnDisable(), "OnDisable");
        }
        for (var i = 0; i < node._children.Count; i++) EnablePass(node._children[i], app);
    }

    public override string ToString() => Path;
}
