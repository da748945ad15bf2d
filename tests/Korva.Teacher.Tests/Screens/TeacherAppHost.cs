using Korva.Framework.Menus;
using Korva.Teacher.Host;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens;

/// <summary>
/// The whole app as the window host starts it, on the headless backend and against the given service,
/// with its data in <paramref name="folder"/> (kept by the caller, so a second start finds what the first stored).
/// </summary>
internal sealed class TeacherAppHost : TestHost
{
    public TeacherAppHost(string serverUrl, string folder)
        : base(new TestHostOptions { ShippedData = true, Folder = folder })
    {
        TeacherApp.Start(App, new HostOptions { Server = serverUrl });
        Step();
    }

    public NotificationBase Top => (NotificationBase)MenuManager.Instance!.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)MenuManager.Instance!.notificationPopup!;

    /// <summary>Every text the top notification box has shown, in order: push messages share the box.</summary>
    public List<string> TopMessages { get; } = [];

    /// <summary>Whether the top box has shown <paramref name="message"/>, running frames until it has.</summary>
    public bool ShowsAtTop(string message) => StepUntil(() => TopMessages.Contains(message));

    /// <summary>Runs frames until nothing covers the screens any more (the start's loading indicator).</summary>
    public bool Settled() => StepUntil(() => !MenuManager.LoadingAnim!.ActiveSelf);

    protected override void AfterFrame()
    {
        if (Top.Node.ActiveSelf && (TopMessages.Count == 0 || TopMessages[^1] != Top.msgTxt.Value))
            TopMessages.Add(Top.msgTxt.Value);
    }
}
