/*
 * Registers a builder under the homework report's template path. Build makes the node tree and
 * hands each control to the HomeworkDetailMenu it adds, which fills the texts once it is shown, so
 * most of them start empty. BuildRow does the same for one student's row and is passed on as the
 * template that the menu's row pool works from. The bands under the title bar are placed by fixed
 * offsets from HeaderHeight, so changing one height means checking the bands below it.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Homework;

/// <summary>
/// Builds the homework report: the title bar with the homework's name, its class and finished count, the
/// two document links, and a row per student.
/// </summary>
public static class HomeworkDetailMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.HomeworkDetailMenu);
    public const string RowPath = Path + "/" + nameof(HomeworkDetailListItem);

    public const float RowHeight = 168f;
    private const float HeaderHeight = UiKit.ListHeaderHeight;
    private const float Side = UiKit.ListSide;
    private const float LinksHeight = 120f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.HomeworkDetailMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<HomeworkDetailMenu>();
        (menu.closeBtn, menu.titleTxt) = UiKit.TitleBar(root, "", LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);
        // The homework's name can be of any length, so it stays on one line and is fitted to the
        // bar instead of wrapping out of it.
        menu.titleTxt.WordWrap = false;
        menu.titleTxt.BestFit = true;

        menu.summaryTxt = UiKit.Label(UiKit.TopRow(root, "Summary", 64, HeaderHeight + 24, Side), "", 38, UiTheme.TextMuted);
        var links = UiKit.CellRow(root, "Links", LinksHeight, HeaderHeight + 104, Side, 24);
        (menu.homeworkPdfBtn, _) = UiKit.FilledButton(links.AddChild("HomeworkPdfBtn"),
            LanguageManager.GetText("HomeworkDetailMenu_PdfBtn"), UiTheme.Primary, Color.White, 40);
        (menu.studentReportPdfBtn, _) = UiKit.FilledButton(links.AddChild("StudentReportPdfBtn"),
            LanguageManager.GetText("HomeworkDetailMenu_StudentReportBtn"), UiTheme.Surface, UiTheme.Primary, 40);

        // The bands below the header: summary 24 to 88, links 104 to 224, then a gap of 32, so the
        // list starts at 256. The 104 here must match the links row's offset above.
        const float listTop = HeaderHeight + 104 + LinksHeight + 32;
        (menu.listScroll, menu._listItemContainer) = UiKit.ScrollArea(root, "ReportScroll", listTop, 24, Side, 16);
        menu._listItemTemplate = new Template(RowPath, BuildRow);
        return root;
    }

    /// <summary>One student: the school number on a badge, the name, and the result or the not-taken note.</summary>
    private static Node BuildRow()
    {
        // Only the height is fixed here; the width of 0 leaves the row's width to its container.
        var node = new Node(nameof(HomeworkDetailListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 28);
        var item = node.AddComponent<HomeworkDetailListItem>();

        // The badge covers x 28 to 160, and the text lines start at 190, which leaves a gap of 30.
        var badge = node.AddChild("Number").Place(new Vector2(0, 0.5f), new Vector2(132, 96), new Vector2(28, 0), new Vector2(0, 0.5f));
        UiKit.Panel(badge, UiTheme.Primary.WithAlpha(0.12f), 24);
        item.studentNoTxt = UiKit.Label(UiKit.Fill(badge, "Label", 4), "", 36, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);

        item.studentNameTxt = UiKit.LineLabel(UiKit.RowLine(node, "StudentName", 24, 60, 190, 28), "", 42, UiTheme.TextDark, FontStyle.Bold);
        // The name ends at 24 + 60 = 84 and this line covers 88 to 144, leaving 24 free at the
        // bottom of the 168 high row.
        item.descriptionTxt = UiKit.Label(UiKit.RowLine(node, "Description", 88, 56, 190, 28), "", 34, UiTheme.TextDark);
        item.descriptionTxt.WordWrap = false;
        item.descriptionTxt.BestFit = true;
        return node;
    }
}
