/*
 * Builds the node tree of the virtual-class screen and wires it to the components that drive it.
 * The builders are nested: Build makes the screen and keeps BuildRow as the template of a class
 * row, and BuildRow keeps BuildVideoRow as the template of a recording row. They are handed over
 * as methods, not as finished nodes, since the pools in VirtualClassMenu and VirtualClassListItem
 * need a separate tree for each row. Each builder fills the public fields of its component, which
 * those classes then use without null checks.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.VirtualClass;

/// <summary>
/// Builds the virtual-class screen: the title bar, the day button and the list of classes, each with
/// its join button or its numbered recordings.
/// </summary>
public static class VirtualClassMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.VirtualClassMenu);
    public const string RowPath = Path + "/" + nameof(VirtualClassListItem);
    public const string VideoRowPath = RowPath + "/" + nameof(VideoRowItem);

    private const float HeaderHeight = 200f;
    private const float FilterHeight = 136f;
    private const float Side = 48f;
    private const float ClassHeight = 170f;
    private const float JoinHeight = 130f;
    private const float VideoHeight = 110f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.VirtualClassMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<VirtualClassMenu>();
        (menu.closeBtn, _) = UiKit.TitleBar(root, LanguageManager.GetText("MainMenu_VirtualClassBtn"), LanguageManager.GetText("CloseBtn"),
            HeaderHeight, Side);
        menu.filterDD = UiKit.DropDown(UiKit.TopRow(root, "FilterDD", FilterHeight, HeaderHeight + 32, Side),
            LanguageManager.GetText("VirtualClassMenu_Day"));

        // Header, gap, day button, gap: 200 + 32 + 136 + 24 = 392. The day button is placed with
        // the same HeaderHeight + 32, so change both together.
        const float listTop = HeaderHeight + 32 + FilterHeight + 24;
        (_, menu.listItemContainer) = UiKit.ScrollArea(root, "ClassesScroll", listTop, 24, Side);
        menu.listItemTemplate = new Template(RowPath, BuildRow);
        return root;
    }

    /// <summary>One class: a coloured edge for its state, its name and time, then the join part or the recordings.</summary>
    private static Node BuildRow()
    {
        var node = new Node(nameof(VirtualClassListItem));
        UiKit.Panel(node, UiTheme.Surface, 32);
        var layout = node.AddComponent<ListLayout>();
        layout.PaddingEnd = 24;
        var item = node.AddComponent<VirtualClassListItem>();

        var header = node.AddChild("Header");
        header.SizeDelta = new Vector2(0, ClassHeight);
        var edge = header.AddChild("State").Place(new Vector2(0, 0.5f), new Vector2(14, ClassHeight - 60), new Vector2(24, 0), new Vector2(0, 0.5f));
        item.stateImage = UiKit.Panel(edge, UiTheme.Success, 7);
        // The order must match the state numbers in VirtualClassListItem: place 0 is NotEnded,
        // place 1 is Ended.
        item.colorState.colors = [UiTheme.Success, UiTheme.TextMuted];
        var name = UiKit.Fill(header, "ClassName", 28);
        // The name is 96 narrower than the header and moved 20 to the right, so 68 stay free on
        // the left and 28 on the right. The state edge ends at 24 + 14 = 38, clear of the text.
        name.SizeDelta = new Vector2(-2 * 28 - 40, -40);
        name.AnchoredPosition = new Vector2(20, 0);
        item.classNameTxt = UiKit.Label(name, "", 40, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);

        var join = node.AddChild("VirtualClassRow");
        join.SizeDelta = new Vector2(0, JoinHeight);
        var joinBtn = join.AddChild("JoinBtn").Place(new Vector2(1, 0.5f), new Vector2(340, 104), new Vector2(-32, 0), new Vector2(1, 0.5f));
        (item.virtualClassBtn, _) = UiKit.FilledButton(joinBtn, LanguageManager.GetText("VirtualClassMenu_Join"), UiTheme.Primary, Color.White, 40);
        item.virtualClassRow = join;

        var videos = node.AddChild("Videos");
        // Has a layout of its own instead of a fixed height, as the number of recordings differs
        // from class to class.
        videos.AddComponent<ListLayout>().PaddingSide = 32;
        item._videoItemContainer = videos;
        item._videoItemTemplate = new Template(VideoRowPath, BuildVideoRow);
        return node;
    }

    /// <summary>One recording: its number and a play mark.</summary>
    private static Node BuildVideoRow()
    {
        var node = new Node(nameof(VideoRowItem)) { SizeDelta = new Vector2(0, VideoHeight) };
        var row = node.AddComponent<VideoRowItem>();
        var face = UiKit.Fill(node, "Face");
        // The face is 94 high in a row of 110, which leaves 16 between the faces of neighbouring
        // recordings.
        face.SizeDelta = new Vector2(0, -16);
        UiKit.Panel(face, UiTheme.Background, 24);
        row.videoBtn = face.AddComponent<Button>();
        UiKit.Label(face.AddChild("Mark").Place(new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(24, 0), new Vector2(0, 0.5f)),
            "\u25B6", 40, UiTheme.Primary, TextAnchor.MiddleCenter).RaycastTarget = false;
        var title = UiKit.Fill(face, "Title", 24);
        // Starts the text at 24 + 80 = 104, past the play mark, which ends at 24 + 70 = 94.
        title.AnchoredPosition = new Vector2(80, 0);
        row.titleTxt = UiKit.Label(title, "", 38, UiTheme.TextDark);
        // Neither the title nor the play mark takes taps, so a tap on them reaches the button of
        // the face.
        row.titleTxt.RaycastTarget = false;
        return node;
    }
}
