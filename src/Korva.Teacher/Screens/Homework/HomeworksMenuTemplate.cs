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
    private const float StatusWidth = 220f;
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
        menu.emptyTxt = UiKit.Label(UiKit.TopRow(root, "EmptyNote", 200, UiKit.ListTop + 80, 2 * UiKit.ListSide), "", 40, UiTheme.TextMuted,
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

        item.homeworkNameTxt = UiKit.Label(UiKit.RowLine(node, "HomeworkName", 28, 60, TextLeft, StatusWidth), "", 44, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        item.homeworkNameTxt.WordWrap = false;
        item.homeworkNameTxt.Ellipsis = true;
        item.lessonClassNameTxt = UiKit.Label(UiKit.RowLine(node, "LessonClassName", 92, 48, TextLeft, StatusWidth), "", 36, UiTheme.Primary);
        item.lessonClassNameTxt.WordWrap = false;
        item.lessonClassNameTxt.Ellipsis = true;
        item.dateTimeTxt = UiKit.Label(UiKit.RowLine(node, "DateTime", 148, 110, TextLeft, StatusWidth), "", 34, UiTheme.TextMuted, TextAnchor.UpperLeft);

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
}
