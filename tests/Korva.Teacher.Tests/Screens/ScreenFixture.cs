using System.Numerics;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens;

/// <summary>
/// A headless app laid out like the real one: a menu manager with its screen and popup layers, the
/// notification boxes above them, the app's screen templates and the shipped texts.
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-screens-").FullName;

    public ScreenFixture()
    {
        Backend = new HeadlessBackend(1080, 1920);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(System.AppContext.BaseDirectory, "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
        });
        PopupTemplates.Register(App.Templates);
        LoginMenuTemplate.Register(App.Templates);

        var managerNode = MenuManagerDesign.Build(App.Templates, ConfigManager.Configs.CurrentPalette);
        Manager = managerNode.GetComponent<MenuManager>()!;
        App.Root.AddChild(managerNode);
        Step();
    }

    public HeadlessBackend Backend { get; }
    public EngineApp App { get; }
    public MenuManager Manager { get; }

    public NotificationBase Top => (NotificationBase)Manager.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)Manager.notificationPopup!;

    public T? Menu<T>() where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().FirstOrDefault();

    public void Step(int frames = 1) => App.Step(Frame, frames);

    /// <summary>Advances the clock by <paramref name="seconds"/> in whole frames.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Clicks the middle of <paramref name="node"/> and delivers the click.</summary>
    public void Click(Node node)
    {
        App.LayoutTree();
        Backend.ClickAt(node.WorldRect.Center);
        Step();
    }

    /// <summary>Clicks a point of the canvas (reference units, top-left origin).</summary>
    public void ClickAt(Vector2 point)
    {
        Backend.ClickAt(point);
        Step();
    }

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
