/*
 * Forwards the sheet readers' events, notifications, popups and text lookups to the app's own
 * managers, keeping no state of its own between calls.
 */
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Optic;

/// <summary>The running app as the sheet readers see it: the dispatcher, the menu manager's popups and the texts.</summary>
public sealed class AppReaderHost : IReaderHost
{
    public static AppReaderHost Shared { get; } = new();

    public void Dispatch(OpticReadEvent key, object? payload = null)
    {
        // A null payload takes the overload without one, so passing null equals passing nothing;
        // while no dispatcher instance exists, the event is dropped.
        if (payload is null)
            DispatchManager.Instance?.Dispatch(key);
        else
            DispatchManager.Instance?.Dispatch(key, payload);
    }

    public void ShowTopNotification(string? text, float? seconds = null) => AppServices.Instance?.ShowTopNotification(text ?? "", seconds);

    /// <summary>
    /// The cancel button is used only when cancelText is not null, so an onCancel given without it
    /// has no button to run it.
    /// </summary>
    public void ShowPopup(string message, string okText, Action onOk, string? cancelText = null, Action? onCancel = null) =>
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg
        {
            msg = message,
            useOkBtn = true,
            okBtnText = okText,
            okBtnAction = _ =>
            {
                // Closing comes first, so that a popup opened by onOk is not closed by this
                // handler.
                MenuManager.CloseNotify(AppNotificationType.Popup);
                onOk();
            },
            useCancelBtn = cancelText is not null,
            cancelBtnText = cancelText ?? "",
            cancelBtnAction = _ =>
            {
                MenuManager.CloseNotify(AppNotificationType.Popup);
                onCancel?.Invoke();
            },
        });

    public string GetText(string key) => LanguageManager.GetText(key);
}
