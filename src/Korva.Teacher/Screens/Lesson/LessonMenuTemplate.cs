/*
 * Builds the lesson screen's node tree in code and puts the controls into the fields of LessonMenu
 * and its tabs. Register stores Build under Path, and Build hangs the title bar, tab buttons, tab
 * areas and bottom bar on one root. Each tab method creates its area, component and any filter
 * drop-downs, then List adds the scroll area and the row template. Handlers and texts that depend
 * on the lesson are left to the components.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.MainMenu;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>
/// Builds the lesson screen: the class and lesson in the title bar, the row of tab buttons, the four tabs
/// (homework, documents, subjects, students) in the same place, and the bottom bar with the lesson's report.
/// </summary>
public static class LessonMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.LessonMenu);
    /// <summary>
    /// The row keys extend the screen's own path, which keeps them apart from the key of the screen
    /// itself.
    /// </summary>
    public const string SubjectRowPath = Path + "/" + nameof(SubjectListItem);
    public const string StudentRowPath = Path + "/" + nameof(LessonStudentListItem);

    public const float HeaderHeight = 220f;
    public const float TabsHeight = 112f;
    public const float BarHeight = 220f;
    public const float SubjectRowHeight = 150f;
    public const float StudentRowHeight = 130f;
    public const float Side = 48f;
    /// <summary>
    /// 220 + 28 + 112 + 24 = 384 units from the top. The 28 is the gap between header and tab
    /// buttons and is written again in Build, so both places must change together.
    /// </summary>
    private const float ContentTop = HeaderHeight + 28 + TabsHeight + 24;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.LessonMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<LessonMenu>();
        (menu.closeBtn, menu.lessonNameTxt) = UiKit.TitleBar(root, "", LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);
        menu.lessonNameTxt.LineSpacing = 1.1f;

        var tabs = UiKit.CellRow(root, "Tabs", TabsHeight, HeaderHeight + 28, Side, 12);
        UiKit.Panel(tabs, UiTheme.Surface, UiKit.Radius);
        // The buttons are not put into the group here; LessonMenu does that at each opening, and
        // only for the buttons that are allowed.
        menu.toggleGroup = tabs.AddComponent<ToggleGroup>();
        // The order is fixed by LessonMenu, which binds its handlers by index: 0 homework, 1
        // documents, 2 subjects, 3 students. Swapping two entries here alone would make each
        // button open the other's tab.
        menu.tabBtns =
        [
            Tab(tabs, "HomeworksTab", "LessonMenu_HomeworksTab", TabPermission.OdevSekmeGoster),
            Tab(tabs, "DocumentsTab", "LessonMenu_DocumentsTab", TabPermission.IcerikSekmeGoster),
            Tab(tabs, "SubjectsTab", "LessonMenu_SubjectsTab", TabPermission.KonuAnlatimGoster),
            Tab(tabs, "StudentsTab", "LessonMenu_StudentsTab", TabPermission.None),
        ];

        // The four areas take the same band of the screen, so only one may be active at a time.
        // LessonMenu hides them all before it shows one.
        menu.homeworksTabContent = HomeworksTab(root);
        menu.documentsTabContent = DocumentsTab(root);
        menu.subjectsTabContent = SubjectsTab(root);
        menu.studentsTabContent = StudentsTab(root);

        var (bar, items) = BottomBarTemplate.Build(root, BarHeight);
        bar.mainMenuBtn = BottomBarTemplate.Entry(items, "MainMenuBtn", "BottomBar_MainMenuBtn", NavIcon.Shape.Home, TabPermission.None);
        bar.readOpticBtn = BottomBarTemplate.ReadOpticEntry(items);
        bar.reportBtn = BottomBarTemplate.Entry(items, "ReportBtn", "BottomBar_ReportBtn", NavIcon.Shape.Report, TabPermission.None);
        menu.bottomBar = bar;
        return root;
    }

    /// <summary>A tab button: its label, and a bar under it in the primary colour while its tab shows.</summary>
    private static LessonToggle Tab(Node tabs, string name, string labelKey, TabPermission permission)
    {
        var node = tabs.AddChild(name);
        UiKit.Panel(node, Color.Transparent);
        var button = node.AddComponent<LessonToggle>();
        // Only stored here. The session's switches are read when the screen opens, so one built
        // template serves whatever they say then.
        button.tabPermission = permission;
        button.toggle = node.AddComponent<Toggle>();
        // The highlight fills the button up to 10 units from its edges, in the primary colour at
        // 14 % opacity. Being the toggle's Checkmark, it follows the on state without code in
        // LessonMenu.
        var on = UiKit.Fill(node, "On", 10);
        UiKit.Panel(on, UiTheme.Primary.WithAlpha(0.14f), UiKit.Radius - 8);
        button.toggle.Checkmark = on;
        // 30 units: "Konu Anlatımı", the longest label, fits inside the highlight of a quarter of the row.
        var label = UiKit.Label(UiKit.Fill(node, "Label", 8), LanguageManager.GetText(labelKey), 30, UiTheme.TextDark,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        // Without wrapping the label stays on one line, which leaves BestFit to suit the text size
        // to the width.
        label.WordWrap = false;
        label.BestFit = true;
        return button;
    }

    // A tab's area between the tab buttons and the bottom bar.
    private static Node TabArea(Node root, string name) => UiKit.Band(root, name, ContentTop, BarHeight + 16, 0);

    // A tab's list, under its filter row when it has one.
    private static void List(BaseLessonTabContent tab, bool underFilters, string rowPath, Func<Node> buildRow)
    {
        (tab.listScroll, tab.listItemContainer) = UiKit.ScrollArea(tab.Node, "ListScroll", underFilters ? UiKit.ListFilterHeight + 24 : 0, 0, Side);
        // Hands over the builder method and not a finished row. The built row must carry the
        // component that the tab asks for in NextRow, such as LessonStudentListItem for the
        // students.
        tab.listItemTemplate = new Template(rowPath, buildRow);
    }

    private static HomeworksTabContent HomeworksTab(Node root)
    {
        var node = TabArea(root, "HomeworksTabContent");
        var tab = node.AddComponent<HomeworksTabContent>();
        var filters = UiKit.CellRow(node, "Filters", UiKit.ListFilterHeight, 0, Side, 20);
        tab.timeDD = UiKit.DropDown(filters.AddChild("TimeDD"), LanguageManager.GetText("HomeworksMenu_TimeCaption"));
        tab.typeDD = UiKit.DropDown(filters.AddChild("TypeDD"), LanguageManager.GetText("HomeworksMenu_TypeCaption"));
        // Path and builder are those of the homework screen, so a change to
        // HomeworksMenuTemplate.BuildRow also changes the rows of this tab.
        List(tab, true, HomeworksMenuTemplate.RowPath, HomeworksMenuTemplate.BuildRow);
        return tab;
    }

    private static DocumentsTabContent DocumentsTab(Node root)
    {
        var node = TabArea(root, "DocumentsTabContent");
        var tab = node.AddComponent<DocumentsTabContent>();
        var filters = UiKit.CellRow(node, "Filters", UiKit.ListFilterHeight, 0, Side, 20);
        tab.filterDocumentTypeDD = UiKit.DropDown(filters.AddChild("DocumentTypeDD"), LanguageManager.GetText("DocumentsMenu_TypeCaption"));
        // Shared with the documents screen in the same way: its row builder decides how the rows
        // look here.
        List(tab, true, DocumentsMenuTemplate.RowPath, DocumentsMenuTemplate.BuildRow);
        return tab;
    }

    private static SubjectsTabContent SubjectsTab(Node root)
    {
        var node = TabArea(root, "SubjectsTabContent");
        var tab = node.AddComponent<SubjectsTabContent>();
        var filters = UiKit.CellRow(node, "Filters", UiKit.ListFilterHeight, 0, Side, 20);
        tab.filterDD = UiKit.DropDown(filters.AddChild("UnitDD"), LanguageManager.GetText("LessonMenu_UnitCaption"));
        List(tab, true, SubjectRowPath, BuildSubjectRow);
        return tab;
    }

    private static StudentsTabContent StudentsTab(Node root)
    {
        var node = TabArea(root, "StudentsTabContent");
        var tab = node.AddComponent<StudentsTabContent>();
        // There is no filter row, so the list starts at the very top of the area instead of
        // ListFilterHeight + 24 below it.
        List(tab, false, StudentRowPath, BuildStudentRow);
        return tab;
    }

    /// <summary>One lecture material: a play mark and its name.</summary>
    public static Node BuildSubjectRow()
    {
        // Only the height is set here; the width has to come from the list that holds the row.
        var node = new Node(nameof(SubjectListItem)) { SizeDelta = new Vector2(0, SubjectRowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<SubjectListItem>();
        item.itemBtn = UiKit.TapArea(node);
        // The corner radius of 48 is half the badge's 96 units, which makes it a circle. Another
        // size needs another radius.
        var play = UiKit.RowBadge(node, "Play", new Vector2(96, 96), 32, UiTheme.Primary, 48);
        // The mark sits 4 units right of the badge's centre, since a play triangle centred by its
        // box looks shifted to the left.
        var mark = play.AddChild("Mark").Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(4, 0));
        var icon = mark.AddComponent<NavIcon>();
        icon.Kind = NavIcon.Shape.Play;
        icon.Color = Color.White;
        // The numbers follow from the row: (150 - 70) / 2 = 40 centres the line in the height, and
        // 32 + 96 + 32 = 160 starts it one margin after the badge.
        item.nameTxt = UiKit.LineLabel(UiKit.RowLine(node, "Name", 40, 70, 160, 40), "", 42, UiTheme.TextDark, FontStyle.Bold);
        return node;
    }

    /// <summary>One student: a badge with the initials and the full name.</summary>
    public static Node BuildStudentRow()
    {
        var node = new Node(nameof(LessonStudentListItem)) { SizeDelta = new Vector2(0, StudentRowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<LessonStudentListItem>();
        var badge = UiKit.RowBadge(node, "Badge", new Vector2(84, 84), 32, UiTheme.Primary.WithAlpha(0.14f), 42);
        // Empty until the StudentName setter writes the first letters of the first two words:
        // "Ayşe Nur Kaya" gives "AN".
        item.badgeTxt = UiKit.Label(UiKit.Fill(badge, "Initials"), "", 34, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Same sums as in the subject row: (130 - 70) / 2 = 30 from the top, and 32 + 84 + 32 =
        // 148 from the left.
        item.studentNameTxt = UiKit.LineLabel(UiKit.RowLine(node, "StudentName", 30, 70, 148, 40), "", 42, UiTheme.TextDark);
        return node;
    }
}
