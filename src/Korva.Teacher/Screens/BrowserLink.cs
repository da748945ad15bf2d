using Korva.Engine;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens;

/// <summary>Opens a link from the service in the device's browser, telling the teacher when it cannot be opened.</summary>
public static class BrowserLink
{
    public const string NOT_ALLOWED = "Link_NotAllowed";

    /// <summary>
    /// Hands <paramref name="url"/> to the browser. The device opens absolute http and https links only; any
    /// other link (a file, a script, a broken text) is refused and the teacher is told so.
    /// </summary>
    public static bool Open(EngineApp? app, string? url)
    {
        if (app is not null && !string.IsNullOrEmpty(url) && app.Device.OpenUrl(url))
            return true;
        MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(NOT_ALLOWED), true);
        return false;
    }
}
