using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// Builds the exam assignment screen: a header with the title and the close button, the exam's title
/// field, the list of classes with their lessons, and the cancel and save buttons.
/// </summary>
public static class AssignExamMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.AssignExamMenu);
    public const string ItemPath = Path + "/" + nameof(AssignExamListItem);
    public const string LessonPath = ItemPath + "/LessonToggle";

    private const float HeaderHeight = 200f;
    private const float FootHeight = 220f;
    private const float Side = 48f;
    private const float ClassRowHeight = 140f;
    private const float LessonRowHeight = 120f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.AssignExamMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<AssignExamMenu>();

        (menu.closeBtn, menu.titleTxt) = UiKit.TitleBar(root, "", LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);

        UiKit.Label(UiKit.TopRow(root, "ExamTitleLabel", 60, HeaderHeight + 30, Side), LanguageManager.GetText("AssignExam_TitleLabel"),
            36, UiTheme.TextMuted);
        var field = UiKit.TopRow(root, "ExamTitle", 120, HeaderHeight + 96, Side);
        UiKit.Panel(field, UiTheme.Surface, 24);
        menu.examTitleTxt = field.AddComponent<InputField>();
        menu.examTitleTxt.FontSize = 42;
        menu.examTitleTxt.Padding = 32;
        menu.examTitleTxt.Color = UiTheme.TextDark;
        menu.examTitleTxt.CaretColor = UiTheme.Primary;

        const float listTop = HeaderHeight + 250;
        var viewport = root.AddChild("ClassesScroll").Stretch();
        viewport.Pivot = new Vector2(0.5f, 1);
        viewport.SizeDelta = new Vector2(-2 * Side, -(listTop + FootHeight + 20));
        viewport.AnchoredPosition = new Vector2(0, -listTop);
        UiKit.Panel(viewport, Color.Transparent);
        var scroll = viewport.AddComponent<ScrollList>();
        var items = viewport.AddChild("Classes");
        scroll.Content = items;
        items.AddComponent<ListLayout>().Spacing = 24;
        menu.listItemContainer = items;
        menu.classesToggleGroup = items.AddComponent<ToggleGroup>();
        menu.listItemTemplate = new Template(ItemPath, BuildItem);

        var foot = UiKit.BottomRow(root, "Foot", FootHeight, 0);
        UiKit.Panel(foot, UiTheme.Surface);
        var cancel = foot.AddChild("CancelBtn").Place(new Vector2(0, 0.5f), new Vector2(440, 130), new Vector2(Side, 0), new Vector2(0, 0.5f));
        (menu.cancelBtn, _) = UiKit.FilledButton(cancel, LanguageManager.GetText("CancelBtn"), UiTheme.Background, UiTheme.Primary, 44);
        var save = foot.AddChild("SaveBtn").Place(new Vector2(1, 0.5f), new Vector2(440, 130), new Vector2(-Side, 0), new Vector2(1, 0.5f));
        (menu.saveBtn, _) = UiKit.FilledButton(save, LanguageManager.GetText("ReadNowBtn"), UiTheme.Primary, Color.White, 44);
        return root;
    }

    /// <summary>One class: its header toggle, and its lessons below while the header is on.</summary>
    private static Node BuildItem()
    {
        var node = new Node(nameof(AssignExamListItem)) { SizeDelta = new Vector2(0, ClassRowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        var item = node.AddComponent<AssignExamListItem>();
        item.headerHeight = ClassRowHeight;
        item.lessonHeight = LessonRowHeight;

        var header = UiKit.TopRow(node, "HeaderToggle", ClassRowHeight, 0);
        UiKit.Panel(header, Color.Transparent);
        var headerToggle = header.AddComponent<Toggle>();
        var label = UiKit.Label(UiKit.Fill(header, "Label", 40), "", 46, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        var mark = header.AddChild("Open").Place(new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-40, 0), new Vector2(1, 0.5f));
        UiKit.Label(mark, "v", 40, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        headerToggle.Checkmark = mark;
        item.headerToggle = header.AddComponent<AppToggle>();
        item.headerToggle.labelText = label;

        var lessons = node.AddChild("Lessons").Stretch();
        lessons.Pivot = new Vector2(0.5f, 1);
        lessons.SizeDelta = new Vector2(-48, -ClassRowHeight);
        lessons.AnchoredPosition = new Vector2(0, -ClassRowHeight);
        lessons.AddComponent<ListLayout>().FitContent = false;
        item.lessonContainer = lessons;
        item.lessonCanvasGroup = lessons.AddComponent<CanvasGroup>();
        item.lessonsToggleGroup = lessons.AddComponent<ToggleGroup>();
        item.lessonToggleTemplate = new Template(LessonPath, BuildLessonToggle);
        return node;
    }

    /// <summary>One lesson: a row that fills with the primary colour while it is chosen.</summary>
    private static Node BuildLessonToggle()
    {
        var node = new Node("LessonToggle") { SizeDelta = new Vector2(0, LessonRowHeight - 16) };
        UiKit.Panel(node, UiTheme.Background, 24);
        var toggle = node.AddComponent<Toggle>();
        var on = UiKit.Fill(node, "On");
        UiKit.Panel(on, UiTheme.Primary.WithAlpha(0.18f), 24);
        toggle.Checkmark = on;
        var label = UiKit.Label(UiKit.Fill(node, "Label", 32), "", 42, UiTheme.TextDark);
        label.WordWrap = false;
        node.AddComponent<AppToggle>().labelText = label;
        return node;
    }
}
