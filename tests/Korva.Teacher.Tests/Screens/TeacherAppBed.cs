using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine;
using Korva.Framework.Menus;
using Korva.Teacher.Host;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens;

/// <summary>
/// The whole app as the window host starts it, on the headless backend and against the given service,
/// with its data in <paramref name="folder"/> (kept by the caller, so a second start finds what the first stored).
/// </summary>
internal sealed class TeacherAppBed : IDisposable
{
    public const float Frame = 1f / 60;

    public TeacherAppBed(string serverUrl, string folder)
    {
        Backend = new HeadlessBackend(1080, 1920);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "data"),
            ReadOnlyDataPath = Path.Combine(System.AppContext.BaseDirectory, "Data"),
            KeysPath = Path.Combine(folder, "keys"),
        });
        TeacherApp.Start(App, new HostOptions { Server = serverUrl });
        Step();
    }

    public HeadlessBackend Backend { get; }
    public EngineApp App { get; }

    public NotificationBase Top => (NotificationBase)MenuManager.Instance!.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)MenuManager.Instance!.notificationPopup!;

    /// <summary>Every text the top notification box has shown, in order: push messages share the box.</summary>
    public List<string> TopMessages { get; } = [];

    public T? Menu<T>() where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().FirstOrDefault(m => m.IsShowing);

    /// <summary>Whether the top box has shown <paramref name="message"/>, running frames until it has.</summary>
    public bool ShowsAtTop(string message) => StepUntil(() => TopMessages.Contains(message));

    /// <summary>Runs frames until nothing covers the screens any more (the start's loading indicator).</summary>
    public bool Settled() => StepUntil(() => !MenuManager.LoadingAnim!.ActiveSelf);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            App.Step(Frame);
            if (Top.Node.ActiveSelf && (TopMessages.Count == 0 || TopMessages[^1] != Top.msgTxt.Value))
                TopMessages.Add(Top.msgTxt.Value);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (answers arrive from other threads); false on time-out.</summary>
    public bool StepUntil(Func<bool> condition, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Click(Node node)
    {
        App.LayoutTree();
        Backend.ClickAt(node.WorldRect.Center);
        Step();
    }

    public void Dispose() => App.Dispose();
}
