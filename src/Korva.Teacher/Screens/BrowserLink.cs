using Korva.Engine;
using Korva.Engine.Platform;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens;

/// <summary>Opens a link from the service in the device's browser, telling the teacher when it cannot be opened.</summary>
public static class BrowserLink
{
    public const string NOT_ALLOWED = "Link_NotAllowed";
    public const string BROWSER_FAILED = "Link_BrowserFailed";

    /// <summary>
    /// Hands <paramref name="url"/> to the browser. The device opens absolute http and https links only; any
    /// other link (a file, a script, a broken text) is refused and the teacher is told so. A good link the
    /// browser could not be started for is told apart: the link is not at fault then.
    /// </summary>
    public static bool Open(EngineApp? app, string? url)
    {
        if (app is not null && !string.IsNullOrEmpty(url) && app.Device.OpenUrl(url))
            return true;
        var reason = DeviceServices.IsWebLink(url) ? BROWSER_FAILED : NOT_ALLOWED;
        MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(reason), true);
        return false;
    }
}
