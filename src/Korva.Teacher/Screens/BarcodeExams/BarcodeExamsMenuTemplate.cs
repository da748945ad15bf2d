/*
 * Builds the node tree of the book exams screen and fills the fields BarcodeExamsMenu expects.
 * Register ties Build to the menu's path, and Build passes BuildRow on as a template, from which
 * the menu's pool takes its rows once the screen is shown. Texts that depend on data start empty
 * and are set later by the menu or by the row's ItemData.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.BarcodeExams;

/// <summary>Builds the book exams screen: the title bar, the book filter and the list of the book's tests.</summary>
public static class BarcodeExamsMenuTemplate
{
    /// <summary>
    /// The path is made from the AppMenu member's name, so renaming that member changes the path
    /// Build is registered under.
    /// </summary>
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.BarcodeExamsMenu);
    public const string RowPath = Path + "/" + nameof(BarcodeExamListItem);

    public const float RowHeight = 168f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.BarcodeExamsMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<BarcodeExamsMenu>();
        (menu.closeBtn, var filters, menu.listScroll, menu.listItemContainer) = UiKit.ListScreen(root,
            LanguageManager.GetText("BarcodeExamsMenu_Title"), LanguageManager.GetText("CloseBtn"), "TestsScroll");
        menu.filterBookDD = UiKit.DropDown(filters.AddChild("BookDD"), LanguageManager.GetText("BarcodeExamsMenu_BookCaption"));
        // Every book is a real choice: there is no all option.
        menu.filterBookDD.firstIsAll = false;
        menu.listItemTemplate = new Template(RowPath, BuildRow);
        // The note hangs on the root, not in the list's container, so hiding the pooled rows does
        // not touch it.
        var empty = UiKit.TopRow(root, "EmptyNote", 200, UiKit.ListTop + 80, 2 * UiKit.ListSide);
        menu.emptyTxt = UiKit.Label(empty, "", 40, UiTheme.TextMuted, TextAnchor.MiddleCenter);
        // Starts hidden; ShowEmpty switches this same node on when the barcode brings nothing.
        menu.emptyTxt.Node.SetActive(false);
        return root;
    }

    /// <summary>One test: its name and lesson, and an arrow saying that a tap goes on.</summary>
    private static Node BuildRow()
    {
        var node = new Node(nameof(BarcodeExamListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 28);
        var item = node.AddComponent<BarcodeExamListItem>();
        // The tap area is put on the row's own node, so a tap is not limited to the arrow; the
        // item adds its listener in OnRegister.
        item.itemBtn = UiKit.TapArea(node);

        item.nameTxt = UiKit.LineLabel(UiKit.RowLine(node, "TestName", 26, 64, 40, 110), "", 42, UiTheme.TextDark, FontStyle.Bold);
        item.nameTxt.BestFit = true;
        item.lessonTxt = UiKit.LineLabel(UiKit.RowLine(node, "Lesson", 96, 48, 40, 110), "", 34, UiTheme.TextMuted);
        // Pinned to the right edge, the arrow covers the span from 32 to 88 in from it, which
        // stays within the 110 given to both text lines.
        var arrow = node.AddChild("Arrow").Place(new Vector2(1, 0.5f), new Vector2(56, 80), new Vector2(-32, 0), new Vector2(1, 0.5f));
        UiKit.Label(arrow, ">", 46, UiTheme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        return node;
    }
}
