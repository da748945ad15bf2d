using Korva.Framework.Dispatch;

namespace Korva.Framework.Menus;

/// <summary>
/// The class concrete screens derive from. The menu manager alone calls <see cref="Open"/> and
/// <see cref="Close"/>; a screen closes itself through <see cref="MenuManager.CloseMenu(string, object?)"/>.
/// </summary>
public class MenuBase : AbsMenu
{
    public override void OnShowBefore(object? e)
    {
    }

    public override void OnShowAfter(object? e)
    {
    }

    public override void OnHideBefore(object? e)
    {
    }

    public override void OnHideAfter(object? e)
    {
    }

    /// <summary>Hides the screen, runs <see cref="AbsMenu.OnShowBefore"/> while hidden, shows it and runs <see cref="AbsMenu.OnShowAfter"/>.</summary>
    public void Open(object? param)
    {
        MenuManager.ShowLoading(true);
        openParam = param;
        // Views of a showing screen lose their listeners here and register them again when shown.
        Node.SetActive(false);
        MenuManager.ShowLoading(false);
        Opening = true;
        OpenCancelled = false;
        try
        {
            OnShowBefore(param);
        }
        finally
        {
            Opening = false;
        }
        // A screen that rejected its argument closed itself while hidden: it must not show after all.
        if (OpenCancelled || Node.IsDestroyed)
        {
            RemoveDispatches();
            return;
        }
        Node.SetActive(true);
        OnShowAfter(openParam);
    }

    /// <summary>Inside <see cref="AbsMenu.OnShowBefore"/>, while the screen is still hidden.</summary>
    internal bool Opening { get; private set; }

    /// <summary>A close request reached the screen while it was opening.</summary>
    internal bool OpenCancelled { get; set; }

    public void Close(object? param)
    {
        closeParam = param;
        RemoveDispatches();
        OnHideBefore(param);
        Node.SetActive(false);
        OnHideAfter(closeParam);
    }

    /// <summary>Removes the screen's listeners if it is set to, unless the dispatcher is shutting down.</summary>
    public void RemoveDispatches() => DispatchManager.RemoveListenersOf(this, autoRemoveDispatches);

    /// <summary>Removes all the screen's listeners whatever its setting, unless the dispatcher is shutting down.</summary>
    public void RemoveAllDispatches() => DispatchManager.RemoveListenersOf(this, true);
}
