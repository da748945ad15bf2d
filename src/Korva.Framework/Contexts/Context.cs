using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;

namespace Korva.Framework.Contexts;

/// <summary>
/// Base of the contexts that wire the app: created with the start screen, registered with the root object,
/// then <see cref="OnRegister"/> binds commands. Every context binds into the dispatcher's one command map.
/// </summary>
[ScriptOrder(-10000)]
public abstract class Context : Component, IContext
{
    private GameManager? _gameManager;

    public GameManager? gameManager => _gameManager;

    public DispatchManager? Dispatcher => DispatchManager.Instance;

    public CommandBinder? CommandMap => Dispatcher?.CommandMap;

    protected override void OnCreate()
    {
        _gameManager = GameManager.Instance;
        _gameManager?.AddContext(this);
        OnRegister();
    }

    protected override void OnDestroy()
    {
        if (GameManager.IsApplicationQuit)
            return;
        _gameManager?.RemoveContext(this);
        OnRemove();
    }

    public virtual void OnRegister()
    {
    }

    public virtual void OnRemove()
    {
    }
}
