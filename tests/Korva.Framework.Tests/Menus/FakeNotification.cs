/*
 * Replaces a real notification box in tests: the Open overloads all end in the one taking a tuple,
 * which logs the call and activates the node.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Menus;

/// <summary>A notification box that shows itself on open and reports its close, as the real boxes do.</summary>
internal sealed class FakeNotification : Component, IAppNotification
{
    public List<string> Calls { get; } = [];

    public AppNotificationType Type { get; set; }

    public Action<AppNotificationType>? OnClose { get; set; }

    public void Open((string? msg, float? duration, bool autoClose) e)
    {
        // A null message or duration prints as nothing, leaving two spaces in a row.
        Calls.Add($"open {e.msg} {e.duration} {e.autoClose}");
        Node.SetActive(true);
    }

    public void Open(string? msg, float duration) => Open((msg, duration, false));

    public void Open(string? msg, bool autoClose) => Open((msg, null, autoClose));

    public void Open(NotificationArg arg) => Open((arg.msg, arg.duration, arg.autoClose));

    public void Close()
    {
        Calls.Add("close");
        Node.SetActive(false);
        // Called last, when the node is already inactive.
        OnClose?.Invoke(Type);
    }
}
