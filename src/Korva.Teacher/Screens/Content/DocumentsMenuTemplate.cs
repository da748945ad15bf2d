/*
 * Lays out the documents screen in code and fills the fields that DocumentsMenu leaves to its
 * template. Register stores Build under Path; Build creates the root, adds the menu component and
 * then assigns it the parts that UiKit returns. Rows are not built there: BuildRow is handed to a
 * Template, from which the menu's pool gets them.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Content;

/// <summary>
/// Builds the documents screen: the title bar, the category, grade and class filters side by side, and the
/// list of document rows. The row is also the lesson screen's documents row.
/// </summary>
public static class DocumentsMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.DocumentsMenu);
    public const string RowPath = Path + "/" + nameof(DocumentListItem);

    /// <summary>
    /// The lines in BuildRow are placed to fit this height: the date starts at 150 and is 40 high,
    /// so it ends at 190 and leaves 20 below.
    /// </summary>
    public const float RowHeight = 210f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.DocumentsMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<DocumentsMenu>();
        (menu.closeBtn, var filters, menu.listScroll, menu.listItemContainer) = UiKit.ListScreen(root,
            LanguageManager.GetText("DocumentsMenu_Title"), LanguageManager.GetText("CloseBtn"), "DocumentsScroll");
        menu.filterDocumentTypeDD = UiKit.DropDown(filters.AddChild("DocumentTypeDD"), LanguageManager.GetText("DocumentsMenu_TypeCaption"));
        menu.filterClassDD = UiKit.DropDown(filters.AddChild("ClassDD"), LanguageManager.GetText("Class"));
        menu.filterClassBranchDD = UiKit.DropDown(filters.AddChild("ClassBranchDD"), LanguageManager.GetText("DocumentsMenu_BranchCaption"));
        menu.documentItemTemplate = new Template(RowPath, BuildRow);
        return root;
    }

    /// <summary>One document: its file-type icon, the title, the description and the record date.</summary>
    public static Node BuildRow()
    {
        // The icon starts at 40 and is 124 wide, so it ends at 164; a left of 196 leaves a gap of
        // 32 before the text.
        const float left = 196f, right = 40f;
        var node = new Node(nameof(DocumentListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<DocumentListItem>();
        item.itemBtn = UiKit.TapArea(node);

        var icon = node.AddChild("Icon").Place(new Vector2(0, 0.5f), new Vector2(124, 150), new Vector2(40, 0), new Vector2(0, 0.5f));
        item.iconState = icon.AddComponent<FileTypeIcon>();

        // The labels start empty; the ItemData setter of DocumentListItem fills them and sets the
        // icon's state when the row gets its document.
        item.nameTxt = UiKit.LineLabel(UiKit.RowLine(node, "Name", 30, 60, left, right), "", 44, UiTheme.TextDark, FontStyle.Bold);
        item.descriptionTxt = UiKit.LineLabel(UiKit.RowLine(node, "Description", 94, 50, left, right), "", 36, UiTheme.TextMuted);
        item.dateTimeTxt = UiKit.LineLabel(UiKit.RowLine(node, "DateTime", 150, 40, left, right), "", 32, UiTheme.Primary);
        return node;
    }
}
