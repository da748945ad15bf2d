/*
 * Builds a headless app around one MenuManager and records what happens to it, so tests can
 * compare the order of events and hooks. The constructor wires the layers, overlays and two fake
 * notification boxes, attaches the manager to the app root, then subscribes to its open and close
 * events. Screen registers a template under the manager's prefix, and the LoggingMenu it makes
 * writes to the same Calls list as those subscriptions.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Framework.Tests.Dispatch;

namespace Korva.Framework.Tests.Menus;

/// <summary>A headless app with a menu manager, its two layers and overlays, and screen templates that log their hooks.</summary>
internal sealed class MenuHost : TestHost
{
    public MenuHost()
    {
        var managerNode = new Node("MenuManager");
        Manager = managerNode.AddComponent<MenuManager>();
        Manager.menuRoot = managerNode.AddChild("Menus");
        Manager.popupRoot = managerNode.AddChild("Popups");
        Manager.notifyBG = managerNode.AddChild("NotifyBG");
        Manager.loadingAnim = managerNode.AddChild("Loading");
        var top = managerNode.AddChild("TopNotify").AddComponent<FakeNotification>();
        var popup = managerNode.AddChild("PopupNotify").AddComponent<FakeNotification>();
        top.Type = AppNotificationType.TopAlign;
        popup.Type = AppNotificationType.Popup;
        Manager.topNotify = top;
        Manager.notificationPopup = popup;
        Manager.otherComponents.Add(top.Node);
        Manager.otherComponents.Add(popup.Node);
        Manager.otherComponents.Add(Manager.notifyBG);
        Manager.otherComponents.Add(Manager.loadingAnim);
        // Attached last, so the layers, overlays and boxes are already assigned when the manager
        // enters the tree.
        App.Root.AddChild(managerNode);
        DispatchManager.Instance!.AddListener(Events, MenuManagerEvent.OpenMenu, p => Calls.Add("event:open " + Name(p)));
        DispatchManager.Instance!.AddListener(Events, MenuManagerEvent.CloseMenu, p => Calls.Add("event:close " + Name(p)));
    }

    public MenuManager Manager { get; }

    /// <summary>The screens' hooks and the manager's events, in the order they ran.</summary>
    public List<string> Calls { get; } = [];

    public RecordingObserver Events { get; } = new("events", []);

    public FakeNotification Top => (FakeNotification)Manager.topNotify!;

    public FakeNotification PopupBox => (FakeNotification)Manager.notificationPopup!;

    /// <summary>Registers "Menus/" + name making a <see cref="LoggingMenu"/>.</summary>
    public void Screen(string name, bool popup = false, bool destroyOnClose = false, Action<LoggingMenu>? setup = null) =>
        App.Templates.Register(MenuManager.MenuTemplatePrefix + name, () =>
        {
            // The factory runs anew for each copy made, so every LoggingMenu gets its own node but
            // shares the one log.
            var node = new Node(name);
            var menu = node.AddComponent<LoggingMenu>();
            menu.Log = Calls;
            menu.isPopup = popup;
            menu.destroyOnClose = destroyOnClose;
            // Only popups get menuName here. Tests find ordinary screens by name too, so theirs
            // must be set outside this factory.
            if (popup)
                menu.menuName = name;
            setup?.Invoke(menu);
            return node;
        });

    /// <summary>
    /// A closed screen that was kept is still found, with IsShowing false; a destroyed or never
    /// opened one gives null.
    /// </summary>
    public LoggingMenu? Find(string name) => MenuManager.ActiveMenus.OfType<LoggingMenu>().FirstOrDefault(m => m.menuName == name);

    private static string Name(ObserverParam p) => ((MenuBase)p.Data!).menuName;
}
