/*
 * Assembles the node tree of the exam assignment screen and fills the public fields of the
 * AssignExamMenu component on its root. Register hands Build to the template registry under Path.
 * Vertical places are measured from the top of the root and start from HeaderHeight; the class
 * list takes what is left above the foot. Class rows are not built here: the menu's pool makes
 * them from listItemTemplate once it is shown.
 */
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
    public const string LessonPath = ItemPath + "/" + ClassLessonsTemplate.LessonToggleName;

    private const float HeaderHeight = 200f;
    private const float FootHeight = 220f;
    private const float Side = 48f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.AssignExamMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        // AssignExamMenu.OnCreate subscribes to the save, close and cancel buttons, so they must
        // be filled before it runs. The title stays empty here because OnShowBefore writes it.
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

        // The title field ends at 296 + 120 = 416, so a list top of 450 leaves a gap of 34.
        const float listTop = HeaderHeight + 250;
        var viewport = root.AddChild("ClassesScroll").Stretch();
        viewport.Pivot = new Vector2(0.5f, 1);
        // Relative to the stretched root the viewport loses 450 + 220 + 20 = 690 in height; hung
        // by its top edge at -450, it ends 20 above the foot.
        viewport.SizeDelta = new Vector2(-2 * Side, -(listTop + FootHeight + 20));
        viewport.AnchoredPosition = new Vector2(0, -listTop);
        UiKit.Panel(viewport, Color.Transparent);
        var scroll = viewport.AddComponent<ScrollList>();
        var items = viewport.AddChild("Classes");
        scroll.Content = items;
        items.AddComponent<ListLayout>().Spacing = 24;
        menu.listItemContainer = items;
        menu.classesToggleGroup = items.AddComponent<ToggleGroup>();
        menu.listItemTemplate = new Template(ItemPath, () => ClassLessonsTemplate.BuildItem<AssignExamListItem>(LessonPath).Node);

        var foot = UiKit.BottomRow(root, "Foot", FootHeight, 0);
        UiKit.Panel(foot, UiTheme.Surface);
        var cancel = foot.AddChild("CancelBtn").Place(new Vector2(0, 0.5f), new Vector2(440, 130), new Vector2(Side, 0), new Vector2(0, 0.5f));
        (menu.cancelBtn, _) = UiKit.FilledButton(cancel, LanguageManager.GetText("CancelBtn"), UiTheme.Background, UiTheme.Primary, 44);
        var save = foot.AddChild("SaveBtn").Place(new Vector2(1, 0.5f), new Vector2(440, 130), new Vector2(-Side, 0), new Vector2(1, 0.5f));
        (menu.saveBtn, _) = UiKit.FilledButton(save, LanguageManager.GetText("ReadNowBtn"), UiTheme.Primary, Color.White, 44);
        return root;
    }
}
