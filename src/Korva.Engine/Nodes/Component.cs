namespace Korva.Engine.Nodes;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The engine calls the hooks on the main thread:
/// <see cref="OnCreate"/> once, the first time the node is active in the app's tree (so a template
/// factory can wire fields before it runs); <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the
/// component starts or stops being active; <see cref="OnDestroy"/> when it is destroyed after having
/// been created; <see cref="Update"/> and <see cref="LateUpdate"/> once a frame while active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node carrying this component; set by <see cref="Nodes.Node.AddComponent{T}()"/>.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The app whose tree holds the node, or null while the node is detached.</summary>
    public EngineApp? App => Node?.App;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Node?.RefreshLifecycle();
        }
    }

    /// <summary>Enabled, on a node active in the app's tree, and its enable hook has run.</summary>
    public bool IsActiveAndEnabled => LifecycleEnabled;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }
    internal bool LifecycleEnabled { get; set; }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The app is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Removes this component from its node, running its disable and destroy hooks.</summary>
    public void Destroy() => Node?.RemoveComponent(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
