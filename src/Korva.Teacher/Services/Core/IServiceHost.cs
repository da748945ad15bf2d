namespace Korva.Teacher.Services.Core;

/// <summary>
/// What the service client needs from the running app: the quit flag, the event dispatcher,
/// the top notification, localized texts and the loading indicator.
/// </summary>
public interface IServiceHost
{
    bool IsQuitting { get; }

    void Dispatch(string key, object? payload);

    // A top-aligned notification that closes by itself: after the given seconds, or after the reading time.
    void ShowTopNotification(string text, float? seconds = null);

    string GetText(string key);

    void ShowLoading();

    void HideLoading();
}
