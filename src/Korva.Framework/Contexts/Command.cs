using Korva.Framework.Dispatch;

namespace Korva.Framework.Contexts;

/// <summary>Base of the command classes bound in the command map; a fresh instance runs every time.</summary>
public class Command : ICommand
{
    private readonly GameManager? _gameManager = GameManager.Instance;

    public GameManager? gameManager => _gameManager;

    public DispatchManager? Dispatcher => DispatchManager.Instance;

    public virtual void Execute(ObserverParam e)
    {
    }
}
