using Korva.Engine.Nodes;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;

namespace Korva.Framework.Menus;

/// <summary>Base of the smaller views inside a screen: rows, tabs, panels, frame sources.</summary>
public abstract class AbsView : Component, IObserver
{
    protected readonly List<object> dispatchKeys = [];

    /// <summary>Becoming inactive removes all the view's listeners.</summary>
    public bool autoRemoveDispatches = true;

    public bool AutoRemoveDispatches => autoRemoveDispatches;

    public virtual List<object> DispatchKeys => dispatchKeys;

    public GameManager? gameManager => GameManager.Instance;

    public DispatchManager? Dispatcher => DispatchManager.Instance;

    public virtual void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);

    public abstract void OnRegister();

    public abstract void OnRemove();
}
