namespace Korva.Teacher.Optic;

/// <summary>
/// What a sheet reader sees of the running app: the reader screen's events, notifications, popups and texts.
/// Image steps never open UI; the reader asks its host once a frame is judged.
/// </summary>
public interface IReaderHost
{
    void Dispatch(OpticReadEvent key, object? payload = null);

    /// <summary>A top-aligned notification that closes by itself: after the given seconds, or after the reading time.</summary>
    void ShowTopNotification(string? text, float? seconds = null);

    /// <summary>A popup with a message, an OK button and, when its text is given, a Cancel button; each closes it first.</summary>
    void ShowPopup(string message, string okText, Action onOk, string? cancelText = null, Action? onCancel = null);

    string GetText(string key);
}
