namespace Korva.Framework;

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

    public void RemoveDispatches()
    {
        if (DispatchManager.IsApplicationQuit || !autoRemoveDispatches || DispatchKeys.Count == 0)
            return;
        Dispatcher?.RemoveAllListeners(this);
    }

    public void RemoveAllDispatches()
    {
        if (DispatchManager.IsApplicationQuit)
            return;
        Dispatcher?.RemoveAllListeners(this);
    }
}
