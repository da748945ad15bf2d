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

    public const float HeaderHeight = 200f;
    public const float FilterHeight = 136f;
    public const float RowHeight = 290f;
    public const float Side = 48f;
    private const float StatusWidth = 220f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.HomeworksMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<HomeworksMenu>();
        (menu.closeBtn, _) = UiKit.TitleBar(root, LanguageManager.GetText("HomeworksMenu_Title"), LanguageManager.GetText("CloseBtn"),
            HeaderHeight, Side);

        var filters = UiKit.CellRow(root, "Filters", FilterHeight, HeaderHeight + 32, Side, 20);
        menu.timeDD = UiKit.DropDown(filters.AddChild("TimeDD"), LanguageManager.GetText("HomeworksMenu_TimeCaption"));
        menu.classDD = UiKit.DropDown(filters.AddChild("ClassDD"), LanguageManager.GetText("Class"));
        menu.typeDD = UiKit.DropDown(filters.AddChild("TypeDD"), LanguageManager.GetText("HomeworksMenu_TypeCaption"));

        const float listTop = HeaderHeight + 32 + FilterHeight + 24;
        (menu.listScroll, menu.listItemContainer) = UiKit.ScrollArea(root, "HomeworksScroll", listTop, 24, Side);
        menu.listItemTemplate = new Template(RowPath, BuildRow);
        menu.emptyTxt = UiKit.Label(UiKit.TopRow(root, "EmptyNote", 200, listTop + 80, Side * 2), "", 40, UiTheme.TextMuted,
            TextAnchor.MiddleCenter);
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

        var edge = node.AddChild("Status").Place(new Vector2(0, 0.5f), new Vector2(14, RowHeight - 64), new Vector2(24, 0), new Vector2(0, 0.5f));
        item.homeworkStatus = UiKit.Panel(edge, UiTheme.TextMuted, 7);
        item.statusColors.colors = [UiTheme.TextMuted, UiTheme.Success];

        item.homeworkNameTxt = UiKit.Label(Line(node, "HomeworkName", 28, 60), "", 44, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        item.homeworkNameTxt.WordWrap = false;
        item.homeworkNameTxt.Ellipsis = true;
        item.lessonClassNameTxt = UiKit.Label(Line(node, "LessonClassName", 92, 48), "", 36, UiTheme.Primary);
        item.lessonClassNameTxt.WordWrap = false;
        item.lessonClassNameTxt.Ellipsis = true;
        item.dateTimeTxt = UiKit.Label(Line(node, "DateTime", 148, 110), "", 34, UiTheme.TextMuted, TextAnchor.UpperLeft);

        var count = node.AddChild("Count").Place(new Vector2(1, 1), new Vector2(StatusWidth - 40, 80), new Vector2(-32, -40), new Vector2(1, 1));
        item.countTxt = UiKit.Label(count, "", 56, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        var finished = node.AddChild("Finished").Place(new Vector2(1, 1), new Vector2(StatusWidth - 40, 44), new Vector2(-32, -120), new Vector2(1, 1));
        UiKit.Label(finished, LanguageManager.GetText("HomeworkListItem_Finished"), 30, UiTheme.TextMuted, TextAnchor.MiddleCenter);
        var state = node.AddChild("State").Place(new Vector2(1, 0), new Vector2(StatusWidth - 40, 56), new Vector2(-32, 36), new Vector2(1, 0));
        UiKit.Panel(state, UiTheme.Background, 28);
        item.statusTxt = UiKit.Label(UiKit.Fill(state, "Label", 4), "", 30, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        item.statusTxt.WordWrap = false;
        item.statusTxt.BestFit = true;
        return node;
    }

    // A text line between the state edge and the count column, its top at top below the row's top.
    private static Node Line(Node row, string name, float top, float height)
    {
        const float left = 70f;
        var node = UiKit.TopRow(row, name, height, top);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(-(left + StatusWidth), height);
        node.AnchoredPosition = new Vector2(left, -top);
        return node;
    }
}
