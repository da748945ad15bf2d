namespace Korva.Framework.Menus;

/// <summary>Which of the menu manager's two notification boxes a message goes to.</summary>
public enum AppNotificationType
{
    /// <summary>The box at the top that closes by itself.</summary>
    TopAlign = 0,

    /// <summary>The box in the middle of the screen, over the dimming background.</summary>
    Popup = 1,
}
