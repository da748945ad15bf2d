/*
 * Builds the node tree the MenuManager works on and hands the manager its parts. Build adds the
 * layers one after another, getting the two notification boxes from templates through AddBox and
 * making the progress panel and loading overlay in code. Children are drawn in the order they are
 * added, so moving a call changes what covers what. AppStartup places the finished tree in the
 * app, after the screen templates are registered.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Startup;

/// <summary>
/// The start screen's menu manager: the two screen layers and the app-wide overlays, drawn in this order
/// (later above earlier): screens, popups, dimming background, popup box, top box, progress panel, loading.
/// </summary>
public static class MenuManagerDesign
{
    /// <summary>Templates of the two notification boxes, made by the notification views.</summary>
    public const string TopNotifyTemplate = "Notifications/TopNotify";
    public const string PopupNotifyTemplate = "Notifications/PopupNotify";

    /// <summary>Opacity of the dimming background behind the popup box.</summary>
    public const float DimAlpha = 157 / 255f;

    private static readonly Color Panel = Color.White;
    private static readonly Color Ink = new(31, 41, 51);
    private static readonly Color Track = new(220, 224, 230);

    /// <summary>Builds the manager's node, detached: it starts when placed in the app's tree.</summary>
    public static Node Build(Templates templates, Palette? palette)
    {
        // The palette's first colour tints the progress bar and spinner; the fixed colour steps in
        // when the palette is null or has no entries.
        var accent = palette?.colors.FirstOrDefault()?.color ?? new Color(30, 90, 168);
        var root = new Node("MenuManager").Stretch();
        var manager = root.AddComponent<MenuManager>();
        manager.menuRoot = root.AddChild("Menus").Stretch();
        manager.popupRoot = root.AddChild("Popups").Stretch();

        // Added after both screen layers and before the boxes, so it dims screens and popups but
        // not the boxes.
        manager.notifyBG = root.AddChild("NotifyBG").Stretch();
        manager.notifyBG.AddComponent<Image>().Color = Color.Black.WithAlpha(DimAlpha);

        manager.notificationPopup = AddBox(root, templates, PopupNotifyTemplate, manager);
        manager.topNotify = AddBox(root, templates, TopNotifyTemplate, manager);
        manager.processMessageUI = BuildProcessPanel(root, accent);
        // The order in otherComponents differs from the drawing order, which comes from the
        // AddChild calls: the background is listed after the boxes yet lies beneath them.
        manager.otherComponents.Add(manager.processMessageUI.Node);
        manager.loadingAnim = BuildLoading(root, accent);
        manager.otherComponents.Add(manager.notifyBG);
        manager.otherComponents.Add(manager.loadingAnim);
        return root;
    }

    private static IAppNotification? AddBox(Node root, Templates templates, string path, MenuManager manager)
    {
        // Without a node the manager gets null for this box and nothing is listed. A node that
        // lacks a notification view is still listed, though the result is null.
        if (templates.Instantiate(path, root) is not { } node)
            return null;
        manager.otherComponents.Add(node);
        // Inactive nodes are searched too, so a box whose template starts hidden is still found.
        return node.GetComponentInChildren<IAppNotification>(includeInactive: true);
    }

    private static ProcessPanel BuildProcessPanel(Node root, Color accent)
    {
        var node = root.AddChild("ProcessPanel").Place(new Vector2(0.5f, 0.5f), new Vector2(880, 300));
        node.AddComponent<Image>().Color = Panel;
        node.GetComponent<Image>()!.CornerRadius = 24;
        var panel = node.AddComponent<ProcessPanel>();
        // The rows sit 80 apart and labels are 70 high, which leaves 10 between title and count
        // inside the 300 high panel.
        panel.titleTxt = Label(node, "Title", new Vector2(0, 80), 44, FontStyle.Bold);
        panel.processTxt = Label(node, "Count", new Vector2(0, 0), 36, FontStyle.Regular);
        var track = node.AddChild("Track").Place(new Vector2(0.5f, 0.5f), new Vector2(760, 28), new Vector2(0, -80));
        track.AddComponent<Image>().Color = Track;
        var bar = track.AddChild("Bar").Stretch();
        panel.processBar = bar.AddComponent<Image>();
        panel.processBar.Color = accent;
        return panel;
    }

    private static Node BuildLoading(Node root, Color accent)
    {
        var node = root.AddChild("Loading").Stretch();
        node.AddComponent<Image>().Color = Color.Black.WithAlpha(0.25f);
        var card = node.AddChild("Card").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        card.AddComponent(new Image { Color = Panel, CornerRadius = 32, RaycastTarget = false });
        // Sized before the spinner is added, because its OnCreate derives the ring from
        // Node.Width: 130 gives a radius of 49.4 and dots of 26, reaching 62.4 from the centre,
        // within the half width of 65.
        var spinner = card.AddChild("Spinner").Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130));
        spinner.AddComponent(new LoadingSpinner { DotColor = accent });
        return node;
    }

    private static Text Label(Node parent, string name, Vector2 position, float size, FontStyle style)
    {
        var text = parent.AddChild(name).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 70), position).AddComponent<Text>();
        text.FontSize = size;
        text.Style = style;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
