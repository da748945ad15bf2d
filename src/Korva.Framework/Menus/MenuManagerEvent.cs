namespace Korva.Framework.Menus;

/// <summary>Keys the menu manager dispatches, with the screen as payload.</summary>
public enum MenuManagerEvent
{
    /// <summary>Declared for listeners; never dispatched.</summary>
    ChangeMenu = 0,

    /// <summary>Just before a screen opens.</summary>
    OpenMenu = 1,

    /// <summary>Just before a screen found by a close request closes.</summary>
    CloseMenu = 2,
}
