using Korva.Engine.Nodes;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;

namespace Korva.Framework.Menus;

/// <summary>Base of every screen. The template sets the flags; the menu manager names full screens.</summary>
public abstract class AbsMenu : Component, IObserver
{
    /// <summary>The screen's name; a popup keeps the name its template carries.</summary>
    public string menuName = "";

    protected readonly List<object> dispatchKeys = [];

    /// <summary>Created under the popup layer, not named by the manager, never the current screen.</summary>
    public bool isPopup;

    /// <summary>Closing removes all the screen's listeners.</summary>
    public bool autoRemoveDispatches = true;

    /// <summary>Closing destroys the screen instead of keeping it hidden for reuse.</summary>
    public bool destroyOnClose;

    protected object? openParam;
    protected object? closeParam;

    public bool IsPopup => isPopup;

    public bool AutoRemoveDispatches => autoRemoveDispatches;

    public bool DestroyOnClose => destroyOnClose;

    public virtual List<object> DispatchKeys => dispatchKeys;

    public GameManager? gameManager => GameManager.Instance;

    public DispatchManager? Dispatcher => DispatchManager.Instance;

    /// <summary>Whether the screen object is shown.</summary>
    public bool IsShowing => Node.ActiveSelf;

    public virtual void OnHandlerObserver(ObserverParam e, Action<ObserverParam> callBack) => callBack(e);

    /// <summary>Runs while the screen is still hidden: read the argument, register listeners, start requests.</summary>
    public abstract void OnShowBefore(object? e);

    public abstract void OnShowAfter(object? e);

    public abstract void OnHideBefore(object? e);

    public abstract void OnHideAfter(object? e);
}
