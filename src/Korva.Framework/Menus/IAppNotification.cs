namespace Korva.Framework.Menus;

/// <summary>A notification box as the menu manager drives it.</summary>
public interface IAppNotification
{
    /// <summary>Shows <paramref name="e"/>.msg; closes after <c>duration</c> (when <c>autoClose</c> is off)
    /// or after the reading time (when it is on); an empty message closes the box.</summary>
    void Open((string? msg, float? duration, bool autoClose) e);

    void Open(string? msg, float duration);

    void Open(string? msg, bool autoClose);

    void Open(NotificationArg arg);

    /// <summary>Called with the box's type when it closes.</summary>
    Action<AppNotificationType>? OnClose { get; set; }

    void Close();
}
