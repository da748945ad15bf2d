using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Utils;

namespace Korva.Framework.Menus;

/// <summary>
/// Opens and closes screens by name from their templates ("Menus/" + name), keeps created screens for
/// reuse in two layers (full screens and popups), and owns the app-wide overlays: the loading indicator,
/// the dimming background, the two notification boxes and the progress panel. All operations are static
/// and act on the one manager of the running app.
/// </summary>
[ScriptOrder(-15000)]
public class MenuManager : Component
{
    public const string MenuTemplatePrefix = "Menus/";

    private static MenuManager? instance;

    // Filled by the start screen's design.
    public ProcessPanel? processMessageUI;
    public IAppNotification? topNotify;
    public IAppNotification? notificationPopup;
    public Node? notifyBG;
    public Node? menuRoot;
    public Node? popupRoot;
    public Node? loadingAnim;
    public List<MenuBase> activeList = [];
    public List<Node> otherComponents = [];

    private readonly Dictionary<string, Task<Template?>> pendingLoads = [];
    private bool _menuLoading;
    private int _pendingRequests;
    private string currentMenuName = "";
    private string prevMenuName = "";

    public static MenuManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>The loading indicator; any part of the app may show or hide it.</summary>
    public static Node? LoadingAnim => Instance?.loadingAnim;

    public static ProcessPanel? ProcessMessageUI => Instance?.processMessageUI;

    /// <summary>The last full screen opened (popups do not count).</summary>
    public static string CurrentMenuName => Instance?.currentMenuName ?? "";

    public static string PrevMenuName => Instance?.prevMenuName ?? "";

    /// <summary>Screens created and not destroyed, showing or hidden, in order of creation.</summary>
    public static IReadOnlyList<MenuBase> ActiveMenus => Instance?.activeList ?? [];

    protected override void OnCreate()
    {
        instance = this;
        Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Start-up reset: hides every screen and overlay; the start command opens the first screen.</summary>
    public void Init()
    {
        foreach (var menu in activeList)
            menu.Node.SetActive(false);
        HideChildren(menuRoot);
        HideChildren(popupRoot);
        foreach (var node in otherComponents)
            node.SetActive(false);
    }

    /// <summary>Shows or hides the indicator for opening a screen; requests still running keep it shown.</summary>
    public static void ShowLoading(bool show)
    {
        if (Instance is not { } manager)
            return;
        manager._menuLoading = show;
        manager.UpdateLoading();
    }

    /// <summary>A request started: the indicator shows until every started request has ended.</summary>
    public static void BeginRequestLoading()
    {
        if (Instance is not { } manager)
            return;
        manager._pendingRequests++;
        manager.UpdateLoading();
    }

    /// <summary>A request ended; the indicator hides when it was the last one and no screen is opening.</summary>
    public static void EndRequestLoading()
    {
        if (Instance is not { } manager)
            return;
        manager._pendingRequests = Math.Max(0, manager._pendingRequests - 1);
        manager.UpdateLoading();
    }

    private void UpdateLoading() => loadingAnim?.SetActive(_menuLoading || _pendingRequests > 0);

    public static void OpenMenu(AppMenu menuName, MenuMode menuMode, object? e) => OpenMenu(menuName.ToString(), menuMode, e);

    /// <summary>
    /// Opens a screen synchronously. Opening a screen that is already showing does nothing and drops the
    /// argument; a name without a template does nothing beyond the loading indicator.
    /// </summary>
    public static void OpenMenu(string menuName, MenuMode menuMode, object? param)
    {
        if (Instance is not { } manager || !manager.BeginOpen(menuName, menuMode, out var menu))
            return;
        menu ??= manager.Create(menuName, manager.App?.Templates.Get(MenuTemplatePrefix + menuName));
        if (menu is null)
        {
            ShowLoading(false);
            return;
        }
        manager.Show(menu, menuName, param);
    }

    /// <summary>Like <see cref="OpenMenu(AppMenu, MenuMode, object?)"/>, but a screen not created yet is loaded
    /// asynchronously: the call returns at its first wait and the screen opens on a later frame. Opens of one
    /// name issued while its template loads share that load and make one screen.</summary>
    public static void OpenMenuAsync(AppMenu menuName, MenuMode menuMode, object? e) =>
        MainThread.Run(() => OpenMenuTask(menuName.ToString(), menuMode, e), "OpenMenuAsync " + menuName);

    /// <summary>The asynchronous open as a task, for callers that want to await it.</summary>
    public static async Task OpenMenuTask(string menuName, MenuMode menuMode, object? e)
    {
        if (Instance is not { } manager || !manager.BeginOpen(menuName, menuMode, out var menu))
            return;
        if (menu is null)
        {
            // A second open of a screen whose template is still loading waits for that load instead of
            // making a second copy of the screen; then it behaves as an open of the screen found.
            if (!manager.pendingLoads.TryGetValue(menuName, out var load))
            {
                load = LoadMenu(MenuTemplatePrefix + menuName);
                manager.pendingLoads[menuName] = load;
            }
            var template = await load;
            // The manager may have gone while the template loaded.
            if (Instance != manager)
                return;
            manager.pendingLoads.Remove(menuName);
            menu = manager.Find(menuName);
            if (menu is { IsShowing: true })
            {
                ShowLoading(false);
                return;
            }
            menu ??= manager.Create(menuName, template);
            if (menu is null)
            {
                ShowLoading(false);
                AppLogger.Info("NOT FOUNd MENU IN Resources Folder: " + menuName);
                return;
            }
        }
        manager.Show(menu, menuName, e);
        ShowLoading(false);
    }

    /// <summary>Loads one template asynchronously; null when there is none.</summary>
    public static async Task<Template?> LoadMenu(string path) =>
        Instance?.App is { } app ? await app.Templates.LoadAsync(path) : null;

    /// <summary>Closes a screen; the enumeration form destroys a <c>destroyOnClose</c> screen only when it was showing.</summary>
    public static void CloseMenu(AppMenu menuName, object? e) => Close(menuName.ToString(), e, destroyHidden: false);

    /// <summary>Closes a screen by name, or the current screen when the name is empty.</summary>
    public static void CloseMenu(string? menuName, object? e) => Close(menuName, e, destroyHidden: true);

    /// <summary>Closes every showing screen and popup, destroying those set to. Dispatches nothing.</summary>
    public static void CloseAllMenus()
    {
        if (Instance is not { } manager)
            return;
        foreach (var menu in manager.activeList.ToArray())
        {
            if (!menu.IsShowing)
                continue;
            menu.Close(null);
            DestroyMenu(menu);
        }
    }

    /// <summary>Destroys and forgets a screen marked <c>destroyOnClose</c>; any other screen stays hidden for reuse.</summary>
    public static void DestroyMenu(MenuBase menu)
    {
        if (!menu.destroyOnClose)
            return;
        Instance?.activeList.Remove(menu);
        menu.Node.Destroy();
    }

    public static void OpenNotify(AppNotificationType notifyType, string? message, float duration) =>
        Notify(notifyType)?.Open(message, duration);

    public static void OpenNotify(AppNotificationType notifyType, string? message, bool autoClose) =>
        Notify(notifyType)?.Open(message, autoClose);

    public static void OpenNotify(AppNotificationType notifyType, NotificationArg arg) =>
        Notify(notifyType)?.Open(arg);

    /// <summary>The close callback installed on a box while it shows.</summary>
    public static void OnCloseNotify(AppNotificationType notifyType)
    {
        Instance?.notifyBG?.SetActive(false);
        if (Box(notifyType) is { } box)
            box.OnClose = null;
    }

    public static void CloseNotify(AppNotificationType notifyType)
    {
        Instance?.notifyBG?.SetActive(false);
        Box(notifyType)?.Close();
    }

    public static void ForceCloseNotifys()
    {
        if (Instance is not { } manager)
            return;
        manager.notifyBG?.SetActive(false);
        if (IsShowing(manager.topNotify))
            manager.topNotify!.Close();
        if (IsShowing(manager.notificationPopup))
            manager.notificationPopup!.Close();
    }

    public static void SetProcessBar(string? message, float total)
    {
        if (ProcessMessageUI is not { } panel)
            return;
        panel.Node.SetActive(true);
        panel.SetProcess(message, total);
        panel.UpdateProcess(0);
    }

    public static void UpdateProcessBar(float process) => ProcessMessageUI?.UpdateProcess(process);

    private MenuBase? Find(string menuName) => activeList.Find(m => m.menuName == menuName);

    // The steps both opens share: loading on, a Single open closes everything, then the lookup.
    // False when the screen is already showing: that open does nothing.
    private bool BeginOpen(string menuName, MenuMode menuMode, out MenuBase? menu)
    {
        ShowLoading(true);
        if (menuMode == MenuMode.Single)
            CloseAllMenus();
        menu = Find(menuName);
        if (menu is not { IsShowing: true })
            return true;
        ShowLoading(false);
        return false;
    }

    // Builds the screen from its template in the layer it belongs to; null when the template is missing
    // or holds no screen.
    private MenuBase? Create(string menuName, Template? template)
    {
        if (template is null)
            return null;
        var node = template.Instantiate(null);
        if (node.GetComponent<MenuBase>() is not { } menu)
        {
            node.Destroy();
            return null;
        }
        if (!menu.isPopup || string.IsNullOrEmpty(menu.menuName))
            menu.menuName = menuName;
        node.SetParent(menu.isPopup ? popupRoot ?? menuRoot : menuRoot);
        activeList.Add(menu);
        return menu;
    }

    private void Show(MenuBase menu, string menuName, object? param)
    {
        if (!menu.isPopup)
        {
            prevMenuName = currentMenuName;
            currentMenuName = menuName;
        }
        DispatchManager.Instance?.Dispatch(MenuManagerEvent.OpenMenu, menu);
        ShowLoading(true);
        menu.Open(param);
        // The screen opened last is drawn above its siblings, also when it was reused.
        if (!menu.Node.IsDestroyed)
            menu.Node.SetAsLastSibling();
    }

    private static void Close(string? menuName, object? e, bool destroyHidden)
    {
        if (Instance is not { } manager)
            return;
        var menu = manager.Find(string.IsNullOrEmpty(menuName) ? manager.currentMenuName : menuName);
        if (menu is null)
            return;
        DispatchManager.Instance?.Dispatch(MenuManagerEvent.CloseMenu, menu);
        if (menu.Opening)
            menu.OpenCancelled = true;
        var wasShowing = menu.IsShowing;
        if (wasShowing)
            menu.Close(e);
        if (wasShowing || destroyHidden)
            DestroyMenu(menu);
    }

    // Shows the dimming background exactly for the popup box and hands the box the manager's close callback.
    private static IAppNotification? Notify(AppNotificationType notifyType)
    {
        // Without its box nothing would ever hide the background again: leave everything as it is.
        if (Instance is not { } manager || Box(notifyType) is not { } box)
            return null;
        manager.notifyBG?.SetActive(notifyType == AppNotificationType.Popup);
        box.OnClose = OnCloseNotify;
        return box;
    }

    private static IAppNotification? Box(AppNotificationType notifyType) => notifyType switch
    {
        AppNotificationType.TopAlign => Instance?.topNotify,
        AppNotificationType.Popup => Instance?.notificationPopup,
        _ => null,
    };

    private static bool IsShowing(IAppNotification? box) => box is Component { Node.ActiveSelf: true };

    private static void HideChildren(Node? root)
    {
        if (root is null)
            return;
        foreach (var child in root.Children)
            child.SetActive(false);
    }
}
