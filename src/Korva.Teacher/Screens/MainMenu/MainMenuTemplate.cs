/*
 * Builds the node tree of the teacher's home screen and hands its controls to the MainMenu
 * component. Register stores two builders, one for the screen and one for a lesson row. Build
 * makes the root and the component, then passes both to the header, sheet and bar steps, each of
 * which fills some of the component's fields. The sheet step also gives the menu a template around
 * BuildRow, from which its pool makes the rows. Texts that depend on data start empty and are
 * written later by UserTitle and LessonsListItem.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>
/// Builds the main menu: a coloured header with the teacher's name and the info and leave buttons, a
/// sheet with the lessons list, and the bottom bar with the areas and the optic reading button.
/// </summary>
public static class MainMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.MainMenu);
    /// <summary>
    /// Nested under the screen's own path, and used both in Register and for the template given to
    /// the menu, so the two stay the same.
    /// </summary>
    public const string RowPath = Path + "/" + nameof(LessonsListItem);

    public const float RowHeight = 176f;
    private const float HeaderHeight = 560f;
    /// <summary>
    /// Less than HeaderHeight, so the sheet covers the lowest 90 units of the header (560 - 470)
    /// and its rounded top corners show against the header's colour.
    /// </summary>
    private const float SheetTop = 470f;
    private const float BarHeight = 220f;
    private const float Side = 64f;

    public static void Register(Templates templates)
    {
        templates.Register(Path, Build);
        templates.Register(RowPath, BuildRow);
    }

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.MainMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        // Attached while its button fields are still null. MainMenu.OnCreate uses most of them
        // without a check, so it must not run before the three steps below have finished.
        var menu = root.AddComponent<MainMenu>();
        // The order matters for overlap: the sheet is laid over the header's lower edge, and the
        // bar over the sheet's lower end.
        BuildHeader(root, menu);
        BuildSheet(root, menu);
        BuildBar(root, menu);
        return root;
    }

    private static void BuildHeader(Node root, MainMenu menu)
    {
        var header = UiKit.TopRow(root, "Header", HeaderHeight, 0);
        UiKit.Panel(header, UiTheme.Primary);
        // The radius of 280 is half the size, which makes a full circle. Its offset puts the
        // centre 80 units left of and 60 below the header's top right corner (200 - 280 and 220 -
        // 280), so only part of it lies within the header.
        var circle = header.AddChild("Circle").Place(new Vector2(1, 1), new Vector2(560, 560), new Vector2(200, 220), new Vector2(1, 1));
        UiKit.Panel(circle, Color.White.WithAlpha(0.07f), 280);

        var logo = header.AddChild("Logo").Place(new Vector2(0, 1), new Vector2(104, 104), new Vector2(Side, -72), new Vector2(0, 1));
        UiKit.Panel(logo, Color.White, 30);
        UiKit.Label(UiKit.Fill(logo, "Mark"), LanguageManager.GetText("LoginMenu_LogoMark"), 64, UiTheme.Primary,
            TextAnchor.MiddleCenter, FontStyle.Bold);

        var logOut = header.AddChild("LogOutBtn").Place(new Vector2(1, 1), new Vector2(210, 104), new Vector2(-Side, -72), new Vector2(1, 1));
        (menu.logOutBtn, _) = UiKit.FilledButton(logOut, LanguageManager.GetText("MainMenu_LogOutBtn"), Color.White.WithAlpha(0.16f),
            Color.White, 38, 52);
        // Placed from the right edge: the side margin, the leave button's width of 210 and a gap
        // of 24 give -298. A change of that button's width must be repeated here.
        var info = header.AddChild("MenuInfoBtn").Place(new Vector2(1, 1), new Vector2(104, 104), new Vector2(-Side - 210 - 24, -72), new Vector2(1, 1));
        (menu.menuInfoBtn, _) = UiKit.FilledButton(info, "?", Color.White.WithAlpha(0.16f), Color.White, 54, 52);

        UiKit.Label(UiKit.TopRow(header, "Greeting", 56, 232, Side), LanguageManager.GetText("MainMenu_Greeting"), 40,
            Color.White.WithAlpha(0.85f));
        // The greeting ends at 232 + 56 = 288 and the name at 292 + 100 = 392, which stays above
        // the sheet's top at 470.
        var title = UiKit.TopRow(header, "UserTitle", 100, 292, Side);
        var userTitle = title.AddComponent<UserTitle>();
        // Empty until UserTitle is enabled and writes the name. It does so without a null check,
        // so the label has to be assigned before then.
        userTitle.userNameTxt = UiKit.Label(title, "", 72, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        userTitle.userNameTxt.WordWrap = false;
        userTitle.userNameTxt.BestFit = true;
    }

    private static void BuildSheet(Node root, MainMenu menu)
    {
        // The sheet runs on under the bar, so only its top corners show rounded.
        const float underBar = 60f;
        // The bottom margin is 220 - 60 = 160, so the sheet reaches 60 units below the bar's upper
        // edge.
        var sheet = UiKit.Band(root, "Sheet", SheetTop, BarHeight - underBar, 0);
        UiKit.Panel(sheet, UiTheme.Surface, 56);

        // Heading and subtitle stack from the sheet's top: 52 + 84 = 136, then 138 + 50 = 188,
        // which leaves 24 units before the list at 212.
        var heading = UiKit.TopRow(sheet, "LessonsHeader", 84, 52, Side);
        UiKit.Label(heading, LanguageManager.GetText("MainMenu_LessonsTitle"), 54, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        var info = heading.AddChild("LessonsInfoBtn").Place(new Vector2(1, 0.5f), new Vector2(84, 84), Vector2.Zero, new Vector2(1, 0.5f));
        (menu.lessonsInfoBtn, _) = UiKit.FilledButton(info, "i", UiTheme.Primary.WithAlpha(0.12f), UiTheme.Primary, 46, 42);
        UiKit.Label(UiKit.TopRow(sheet, "LessonsSubtitle", 50, 138, Side), LanguageManager.GetText("MainMenu_LessonsSubtitle"), 34,
            UiTheme.TextMuted);

        // The bottom margin adds the 60 units hidden under the bar to a gap of 12, so the list
        // ends just above the bar instead of behind it.
        var viewport = UiKit.Band(sheet, "LessonsScroll", 212, underBar + 12, 40);
        UiKit.Panel(viewport, Color.Transparent);
        var scroll = viewport.AddComponent<ScrollList>();
        var rows = viewport.AddChild("Lessons");
        scroll.Content = rows;
        var list = rows.AddComponent<ListLayout>();
        list.Spacing = 24;
        list.PaddingStart = 8;
        list.PaddingEnd = 24;
        // Together with the viewport's side margin of 40 this gives 64, the value of Side, so the
        // rows line up with the heading.
        list.PaddingSide = 24;
        menu.listScroll = scroll;
        // The pool puts its rows into this node, which is both the scrolled content and the holder
        // of the list layout.
        menu.listItemContainer = rows;
        menu.listItemPrefab = new Template(RowPath, BuildRow);
    }

    private static void BuildBar(Node root, MainMenu menu)
    {
        // The menu handles the four area buttons, while BottomBar handles optic reading itself.
        // Its main menu and report buttons stay null here, which BottomBar allows for.
        var (bottomBar, items) = BottomBarTemplate.Build(root, BarHeight);
        menu.virtualClassBtn = BottomBarTemplate.Entry(items, "VirtualClassBtn", "MainMenu_VirtualClassBtn", NavIcon.Shape.VirtualClass,
            TabPermission.SanalSinifSekmeGoster);
        menu.contentsBtn = BottomBarTemplate.Entry(items, "ContentsBtn", "MainMenu_ContentsBtn", NavIcon.Shape.Contents, TabPermission.IcerikSekmeGoster);
        // Added third of five, which puts it in the middle. Unlike the other entries it carries no
        // permission switch.
        bottomBar.readOpticBtn = BottomBarTemplate.ReadOpticEntry(items);
        menu.homeworksBtn = BottomBarTemplate.Entry(items, "HomeworksBtn", "MainMenu_HomeworksBtn", NavIcon.Shape.Homework, TabPermission.OdevSekmeGoster);
        menu.questionPoolBtn = BottomBarTemplate.Entry(items, "QuestionPoolBtn", "MainMenu_QuestionPoolBtn", NavIcon.Shape.QuestionPool,
            TabPermission.OgretmenHazirTest);
    }

    /// <summary>One lesson: a badge with the lesson's first letter, the lesson and its class, an arrow.</summary>
    private static Node BuildRow()
    {
        var node = new Node(nameof(LessonsListItem)) { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Background, 36);
        var item = node.AddComponent<LessonsListItem>();
        item.itemBtn = node.AddComponent<Button>();

        var badge = node.AddChild("Badge").Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(32, 0), new Vector2(0, 0.5f));
        UiKit.Panel(badge, UiTheme.Primary, 34);
        // The badge and both text lines start empty; LessonsListItem fills them when its itemData
        // is set.
        item.badgeTxt = UiKit.Label(UiKit.Fill(badge, "Letter"), "", 56, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);

        // With the lines centred at 26 and -32, the name spans -4 to 56 and the class -56 to -8
        // around the row's middle, so they keep 4 units apart.
        item.lessonNameTxt = UiKit.Label(Line(node, "LessonName", 26, 60), "", 46, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        item.classNameTxt = UiKit.Label(Line(node, "ClassName", -32, 48), "", 36, UiTheme.TextMuted);
        foreach (var text in new[] { item.lessonNameTxt, item.classNameTxt })
        {
            text.WordWrap = false;
            text.BestFit = true;
        }

        var arrow = node.AddChild("Arrow").Place(new Vector2(1, 0.5f), new Vector2(56, 80), new Vector2(-32, 0), new Vector2(1, 0.5f));
        UiKit.Label(arrow, ">", 46, UiTheme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        return node;
    }

    // A text line of a row, between the badge and the arrow, centred at y (up from the row's middle).
    private static Node Line(Node row, string name, float y, float height)
    {
        // Left is the badge's offset, its width and a gap (32 + 112 + 32); right is the arrow's
        // offset, its width and a gap (32 + 56 + 20). Moving the badge or arrow means changing
        // these.
        const float left = 176f, right = 108f;
        var node = row.AddChild(name);
        node.AnchorMin = new Vector2(0, 0.5f);
        node.AnchorMax = new Vector2(1, 0.5f);
        node.Pivot = new Vector2(0, 0.5f);
        // The anchors span the row's width, so a negative size shortens the line: in a row 1000
        // wide it measures 1000 - 284 = 716. The pivot on the left edge makes the x position below
        // the line's start.
        node.SizeDelta = new Vector2(-(left + right), height);
        node.AnchoredPosition = new Vector2(left, y);
        return node;
    }
}
