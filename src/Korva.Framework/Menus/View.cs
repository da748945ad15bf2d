using Korva.Framework.Dispatch;

namespace Korva.Framework.Menus;

/// <summary>
/// The class concrete views derive from: registers when created, and drops its listeners whenever it
/// becomes inactive (its screen hides) or is destroyed.
/// </summary>
public class View : AbsView
{
    protected override void OnCreate() => OnRegister();

    protected override void OnDisable()
    {
        RemoveDispatches();
        OnRemove();
    }

    protected override void OnDestroy()
    {
        RemoveDispatches();
        OnRemove();
    }

    public override void OnRegister()
    {
    }

    public override void OnRemove()
    {
    }

    public void RemoveDispatches() => DispatchManager.RemoveListenersOf(this, autoRemoveDispatches);

    /// <summary>Removes all the view's listeners whatever its setting, unless the dispatcher is shutting down.</summary>
    public void RemoveAllDispatches() => DispatchManager.RemoveListenersOf(this, true);
}
