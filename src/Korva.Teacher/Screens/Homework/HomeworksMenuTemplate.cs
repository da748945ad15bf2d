/*
 * Registers a builder under the homework list's template path. Build takes the common frame from
 * UiKit.ListScreen, adds the three filters and the empty note, and hands each control to the
 * HomeworksMenu component. BuildRow is passed on as the row template and wires its controls to a
 * HomeworkListItem, which fills them when it gets its data. A row is split into a left text column
 * and a right column of StatusWidth, and both measure from that constant.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Homework;

/// <summary>
/// Builds the homework list: the title bar, the period, class and type filters side by side, and the list
/// of homework rows with the note that says why it is empty.
/// </summary>
public static class HomeworksMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.HomeworksMenu);
    public const string RowPath = Path + "/" + nameof(HomeworkListItem);

    public const float RowHeight = 290f;
    // Wide enough for "Devam ediyor" to clear the state badge's round ends.
    private const float StatusWidth = 260f;
    /// <summary>
    /// The coloured edge covers x 24 to 38, so the text starts 32 to the right of it.
    /// </summary>
    private const float TextLeft = 70f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.HomeworksMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<HomeworksMenu>();
        (menu.closeBtn, var filters, menu.listScroll, menu.listItemContainer) = UiKit.ListScreen(root,
            LanguageManager.GetText("HomeworksMenu_Title"), LanguageManager.GetText("CloseBtn"), "HomeworksScroll");
        menu.timeDD = UiKit.DropDown(filters.AddChild("TimeDD"), LanguageManager.GetText("HomeworksMenu_TimeCaption"));
        menu.classDD = UiKit.DropDown(filters.AddChild("ClassDD"), LanguageManager.GetText("Class"));
        menu.typeDD = UiKit.DropDown(filters.AddChild("TypeDD"), LanguageManager.GetText("HomeworksMenu_TypeCaption"));
        menu.listItemTemplate = new Template(RowPath, BuildRow);
        var empty = UiKit.TopRow(root, "EmptyNote", 200, UiKit.ListTop + 80, 2 * UiKit.ListSide);
        menu.emptyTxt = UiKit.Label(empty, "", 40, UiTheme.TextMuted, TextAnchor.MiddleCenter);
        // The note stays hidden until the menu has a text for it; ShowEmpty switches it on and
        // off.
        menu.emptyTxt.Node.SetActive(false);
        return root;
    }

    /// <summary>One homework: a coloured edge for its state, three text lines, the finished count and the state.</summary>
    public static Node BuildRow()
    {
        var node = new Node(nameof(HomeworkListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<HomeworkListItem>();
        item.itemBtn = UiKit.TapArea(node);

        // The edge is centred and 290 - 64 = 226 high, which leaves 32 free above and below it.
        var edge = node.AddChild("Status").Place(new Vector2(0, 0.5f), new Vector2(14, RowHeight - 64), new Vector2(24, 0),
            new Vector2(0, 0.5f));
        item.homeworkStatus = UiKit.Panel(edge, UiTheme.TextMuted, 7);
        // The order matters: HomeworkListItem sets the state to Ended (0) or Running (1), so the
        // muted colour comes first and the success colour second.
        item.statusColors.colors = [UiTheme.TextMuted, UiTheme.Success];

        // Lines stop StatusWidth short of the right edge, so a long title cannot run under the
        // count and state.
        Node Line(string name, float top, float height) => UiKit.RowLine(node, name, top, height, TextLeft, StatusWidth);
        item.homeworkNameTxt = UiKit.LineLabel(Line("HomeworkName", 28, 60), "", 44, UiTheme.TextDark, FontStyle.Bold);
        item.lessonClassNameTxt = UiKit.LineLabel(Line("LessonClassName", 92, 48), "", 36, UiTheme.Primary);
        // This box is 110 high because its text has two lines, the period and the test type below
        // it. It ends at 258 of the row's 290.
        item.dateTimeTxt = UiKit.Label(Line("DateTime", 148, 110), "", 34, UiTheme.TextMuted, TextAnchor.UpperLeft);

        // The right column: finished over total, and the state word at the bottom.
        Node Cell(string name, float height, float y, float anchorY) => node.AddChild(name).Place(new Vector2(1, anchorY),
            new Vector2(StatusWidth - 40, height), new Vector2(-32, y), new Vector2(1, anchorY));
        // Cells with anchor 1 hang from the top and those with anchor 0 stand on the bottom. The
        // count covers 40 to 120, its caption 120 to 164, and the state badge 198 to 254, so the
        // three do not overlap.
        item.countTxt = UiKit.Label(Cell("Count", 80, -40, 1), "", 56, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Label(Cell("Finished", 44, -120, 1), LanguageManager.GetText("HomeworkListItem_Finished"), 30, UiTheme.TextMuted,
            TextAnchor.MiddleCenter);
        var state = Cell("State", 56, 36, 0);
        UiKit.Panel(state, UiTheme.Background, 28);
        var label = UiKit.Fill(state, "Label");
        // The badge is 220 by 56, so the label keeps 180 by 48, clear of the round ends.
        label.SizeDelta = new Vector2(-40, -8);
        item.statusTxt = UiKit.Label(label, "", 30, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        item.statusTxt.WordWrap = false;
        item.statusTxt.BestFit = true;
        return node;
    }
}
