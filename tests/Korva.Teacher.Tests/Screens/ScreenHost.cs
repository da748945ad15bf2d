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
internal sealed class ScreenHost : TestHost
{
    public ScreenHost()
        : base(new TestHostOptions { ShippedData = true })
    {
        PopupTemplates.Register(App.Templates);
        LoginMenuTemplate.Register(App.Templates);

        var managerNode = MenuManagerDesign.Build(App.Templates, ConfigManager.Configs.CurrentPalette);
        Manager = managerNode.GetComponent<MenuManager>()!;
        App.Root.AddChild(managerNode);
        Step();
    }

    public MenuManager Manager { get; }

    public NotificationBase Top => (NotificationBase)Manager.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)Manager.notificationPopup!;
}
