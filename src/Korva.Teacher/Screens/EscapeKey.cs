using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens;

/// <summary>Escape closes the screen on top, as its close button would, while nothing is open above it.</summary>
public static class EscapeKey
{
    /// <summary>Whether Escape went down this frame with <paramref name="screen"/> on top.</summary>
    public static bool ClosesScreen(Component screen) =>
        screen.App is { } app && app.Input.WasKeyPressed(Key.Escape) && IsOnTop(screen);

    /// <summary>The last shown screen, with no popup and no message box over it.</summary>
    public static bool IsOnTop(Component screen)
    {
        if (screen.Node.Parent?.Children.LastOrDefault(child => child.ActiveSelf) != screen.Node)
            return false;
        var manager = MenuManager.Instance;
        return manager?.popupRoot?.Children.Any(child => child.ActiveSelf) != true
            && manager?.notificationPopup is not Component { Node.ActiveSelf: true };
    }
}
