using Korva.Engine;
using Korva.Framework;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Services;

// The running app as the service client sees it: the engine's quit flag, the framework's dispatcher and
// menu manager (one loading indicator for the service and the screens), and the localized texts.
public sealed class FrameworkServiceHost : IServiceHost
{
    public bool IsQuitting => EngineApp.Current is not { IsQuitting: false } || DispatchManager.IsApplicationQuit;

    public void Dispatch(string key, object? payload) => DispatchManager.Instance?.Dispatch(key, payload);

    public void ShowTopNotification(string text, float? seconds = null)
    {
        if (seconds is float duration)
            MenuManager.OpenNotify(AppNotificationType.TopAlign, text, duration);
        else
            MenuManager.OpenNotify(AppNotificationType.TopAlign, text, autoClose: true);
    }

    public string GetText(string key) => LanguageManager.GetText(key);

    public void ShowLoading() => MenuManager.ShowLoading(true);

    public void HideLoading() => MenuManager.ShowLoading(false);
}
