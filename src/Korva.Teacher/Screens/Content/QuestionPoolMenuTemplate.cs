/*
 * Lays out the question pool screen in code and fills the fields that QuestionPoolMenu leaves to
 * its template. Register stores Build under Path, and Build adds the menu component before
 * assigning it the list parts and the two filters. BuildRow is passed on as the row template, and
 * the pool created by the menu gets its rows from it.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Content;

/// <summary>Builds the question pool: the title bar, the level and lesson filters, and the list of test rows.</summary>
public static class QuestionPoolMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.QuestionPoolMenu);
    public const string RowPath = Path + "/" + nameof(QuestionPoolListItem);

    public const float RowHeight = 250f;
    // Wide enough for "Ödev olarak verilmedi" to clear the badge's round ends.
    private const float StatusWidth = 340f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.QuestionPoolMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<QuestionPoolMenu>();
        (menu.closeBtn, var filters, menu.listScroll, menu.itemContainer) = UiKit.ListScreen(root,
            LanguageManager.GetText("QuestionPoolMenu_Title"), LanguageManager.GetText("CloseBtn"), "TestsScroll");
        menu.classFilterDD = UiKit.DropDown(filters.AddChild("ClassFilterDD"), LanguageManager.GetText("QuestionPoolMenu_LevelCaption"));
        menu.lessonFilterDD = UiKit.DropDown(filters.AddChild("LessonFilterDD"), LanguageManager.GetText("QuestionPoolMenu_LessonCaption"));
        menu.itemTemplate = new Template(RowPath, BuildRow);
        return root;
    }

    /// <summary>One test: name, description and date on the left, its homework state on a badge at the right.</summary>
    public static Node BuildRow()
    {
        // Only the date line uses this right margin of 340 + 24 = 364, as the badge sits on its
        // side of the row; name and description stop 40 from the edge.
        const float left = 44f, right = StatusWidth + 24;
        var node = new Node(nameof(QuestionPoolListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<QuestionPoolListItem>();
        item.itemBtn = UiKit.TapArea(node);

        item.nameTxt = UiKit.LineLabel(UiKit.RowLine(node, "Name", 30, 60, left, 40), "", 44, UiTheme.TextDark, FontStyle.Bold);
        item.descriptionTxt = UiKit.LineLabel(UiKit.RowLine(node, "Description", 100, 50, left, 40), "", 36, UiTheme.TextMuted);
        item.dateTimeTxt = UiKit.LineLabel(UiKit.RowLine(node, "DateTime", 166, 44, left, right), "", 32, UiTheme.Primary);

        // Anchor and pivot are the same corner, so -36 and 34 are the badge's insets from it. The
        // panel radius of 32 is half the height of 64, which makes the ends round.
        var status = node.AddChild("Status").Place(new Vector2(1, 0), new Vector2(StatusWidth, 64), new Vector2(-36, 34), new Vector2(1, 0));
        item.statusColors.image = UiKit.Panel(status, UiTheme.Background, 32);
        // Indexed by the state that QuestionPoolListItem sets, so the order must stay not
        // assigned, then assigned; the text colours below follow the same order.
        item.statusColors.colors = [UiTheme.Background, UiTheme.Success.WithAlpha(0.16f)];
        var label = UiKit.Fill(status, "Label");
        // Relative to the filled badge, this leaves the text 300 by 52 within 340 by 64.
        label.SizeDelta = new Vector2(-40, -12);
        item.statusTxt = UiKit.Label(label, "", 28, UiTheme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The status text is translated and varies in length, so it is kept on one line and fitted
        // to the label.
        item.statusTxt.WordWrap = false;
        item.statusTxt.BestFit = true;
        item.statusTextColor.txt = item.statusTxt;
        item.statusTextColor.colors = [UiTheme.TextMuted, UiTheme.Success];
        return node;
    }
}
