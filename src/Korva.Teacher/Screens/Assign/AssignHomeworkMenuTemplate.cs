/*
 * Assembles the node tree of the homework assignment screen and fills the public fields of the
 * AssignHomeworkMenu component on its root, which then drives everything. Register hands Build to
 * the template registry under Path. Build stacks the form rows by a running offset, and the small
 * helpers at the end give captions, fields, date buttons and check boxes one look. Class rows come
 * later, when the menu's pool calls BuildItem through listItemTemplate.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// Builds the homework assignment screen: the title bar, the homework's title, its period as two date
/// buttons, the explanation, the answers-at-the-end and timer options, the classes with their lessons,
/// and the cancel and save buttons.
/// </summary>
public static class AssignHomeworkMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.AssignHomeworkMenu);
    public const string ItemPath = Path + "/" + nameof(AssignHomeworkListItem);
    public const string LessonPath = ItemPath + "/" + ClassLessonsTemplate.LessonToggleName;

    private const float HeaderHeight = 200f;
    private const float FootHeight = 220f;
    private const float Side = 48f;
    private const float CaptionHeight = 48f;
    private const float FieldHeight = 104f;
    private const float RowGap = 20f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.AssignHomeworkMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<AssignHomeworkMenu>();
        (menu.closeBtn, menu.titleTxt) = UiKit.TitleBar(root, "", LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);

        var panel = UiKit.Band(root, "Panel", HeaderHeight, FootHeight, 0);
        menu.panelContainer = panel;
        // Offset from the top of the panel, not of the screen. Each "top +=" inside an argument
        // moves it on before the row is placed, so the order of these statements is the layout:
        // title caption 20, field 68, period 192 and 240, explanation 364 and 412, options 544,
        // classes caption 668.
        var top = 20f;
        Caption(panel, "TitleCaption", "AssignHomework_TitleLabel", top);
        menu.examTitleTxt = Field(UiKit.TopRow(panel, "ExamTitle", FieldHeight, top += CaptionHeight, Side));

        Caption(panel, "PeriodCaption", "AssignHomework_PeriodLabel", top += FieldHeight + RowGap);
        var period = UiKit.CellRow(panel, "Period", FieldHeight, top += CaptionHeight, Side, 20);
        (menu.startDateBtn, menu.startDateTxt) = DateButton(period, "StartDateBtn");
        (menu.endDateBtn, menu.endDateTxt) = DateButton(period, "EndDateBtn");

        Caption(panel, "ExplainCaption", "AssignHomework_ExplainLabel", top += FieldHeight + RowGap);
        // The menu writes this text itself in WritePeriod, again after each accepted date change,
        // so typed words are replaced then.
        menu.explainTxt = Field(UiKit.TopRow(panel, "Explain", FieldHeight, top += CaptionHeight, Side));
        menu.explainTxt.FontSize = 34;

        var options = UiKit.CellRow(panel, "Options", FieldHeight, top += FieldHeight + RowGap + 8, Side, 20);
        menu.showAnswerOnEndToggle = CheckToggle(options, "ShowAnswerOnEndToggle", "AssignHomework_ShowAnswersLabel");
        menu.runWithTimerToggle = CheckToggle(options, "RunWithTimerToggle", "AssignHomework_TimerLabel");
        // AssignHomeworkMenu shows or hides this whole node with the timer toggle, both on opening
        // and on each change.
        menu.timeInputTxt = Field(options.AddChild("TimeInput"));
        menu.timeInputTxt.ContentType = ContentType.IntegerNumber;
        // Four characters keep the number far inside int range when the menu parses it; an empty
        // field fails to parse and is saved as duration 0.
        menu.timeInputTxt.CharacterLimit = 4;
        menu.timeInputTxt.Placeholder = LanguageManager.GetText("AssignHomework_MinutesPlaceholder");

        Caption(panel, "ClassesCaption", "AssignHomework_ClassesLabel", top += FieldHeight + RowGap);
        // The caption starts at 668, so the list starts at 668 + 48 + 8 = 724.
        var (_, classes) = UiKit.ScrollArea(panel, "ClassesScroll", top + CaptionHeight + 8, 16, Side);
        menu.listItemContainer = classes;
        // The menu puts the header toggle of each class row into this group after the classes
        // arrive.
        menu.classesToggleGroup = classes.AddComponent<ToggleGroup>();
        menu.listItemTemplate = new Template(ItemPath, BuildItem);

        var foot = UiKit.BottomRow(root, "Foot", FootHeight, 0);
        UiKit.Panel(foot, UiTheme.Surface);
        var cancel = foot.AddChild("CancelBtn").Place(new Vector2(0, 0.5f), new Vector2(440, 130), new Vector2(Side, 0), new Vector2(0, 0.5f));
        (menu.cancelBtn, _) = UiKit.FilledButton(cancel, LanguageManager.GetText("CancelBtn"), UiTheme.Background, UiTheme.Primary, 44);
        var save = foot.AddChild("SaveBtn").Place(new Vector2(1, 0.5f), new Vector2(440, 130), new Vector2(-Side, 0), new Vector2(1, 0.5f));
        (menu.saveBtn, _) = UiKit.FilledButton(save, LanguageManager.GetText("SetHomeworkBtn"), UiTheme.Primary, Color.White, 44);
        return root;
    }

    // A class of the homework screen: a locked class looks muted, and a note under the class says why.
    private static Node BuildItem()
    {
        var item = ClassLessonsTemplate.BuildItem<AssignHomeworkListItem>(LessonPath);
        item.enableState = new UIColorState { image = item.Node.GetComponent<Image>(), colors = [UiTheme.Surface, UiTheme.Line] };
        var note = UiKit.BottomRow(item.Node, "Note", AssignHomeworkListItem.NoteHeight - 8, 12, 40);
        item.noteTxt = UiKit.Label(note, "", 32, UiTheme.TextMuted);
        // The row has a fixed height, so a long failure message from the service is cut with an
        // ellipsis instead of wrapping out of it.
        item.noteTxt.WordWrap = false;
        item.noteTxt.Ellipsis = true;
        return item.Node;
    }

    private static void Caption(Node parent, string name, string key, float top) =>
        UiKit.Label(UiKit.TopRow(parent, name, CaptionHeight, top, Side), LanguageManager.GetText(key), 32, UiTheme.TextMuted);

    /// <summary>
    /// Turns a node that is already placed into a text field; callers override single settings
    /// afterwards, as the explanation does with its font size.
    /// </summary>
    private static InputField Field(Node node)
    {
        UiKit.Panel(node, UiTheme.Surface, 24);
        var field = node.AddComponent<InputField>();
        field.FontSize = 40;
        field.Padding = 28;
        field.Color = UiTheme.TextDark;
        field.CaretColor = UiTheme.Primary;
        return field;
    }

    /// <summary>
    /// The date label is data as well as display: on save the menu sends its text as the start or
    /// end of the period. It must therefore hold only the date as WritePeriod formats it, with no
    /// added words.
    /// </summary>
    private static (Button Button, Text Date) DateButton(Node row, string name)
    {
        var node = row.AddChild(name);
        UiKit.Panel(node, UiTheme.Surface, 24);
        var button = node.AddComponent<Button>();
        var date = UiKit.Label(UiKit.Fill(node, "Date", 24), "", 38, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        date.WordWrap = false;
        date.BestFit = true;
        return (button, date);
    }

    // A box that shows a tick while on, with its label beside it.
    private static Toggle CheckToggle(Node row, string name, string key)
    {
        var node = row.AddChild(name);
        UiKit.Panel(node, UiTheme.Surface, 24);
        var toggle = node.AddComponent<Toggle>();
        var box = node.AddChild("Box").Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(24, 0), new Vector2(0, 0.5f));
        UiKit.Panel(box, UiTheme.Line, 12);
        var tick = UiKit.Fill(box, "Tick", 8);
        UiKit.Panel(tick, UiTheme.Primary, 8);
        toggle.Checkmark = tick;
        var label = node.AddChild("Label").Stretch();
        // The label keeps 24 + 56 + 20 = 100 clear on the left for the box and 16 on the right, so
        // it is 116 narrower than the cell. Moving its centre by (100 - 16) / 2 = 42 turns the
        // even 58 on each side into 100 and 16. Change both lines together with the box's size or
        // place.
        label.SizeDelta = new Vector2(-(24 + 56 + 20 + 16), 0);
        label.AnchoredPosition = new Vector2((24 + 56 + 20 - 16) / 2f, 0);
        var text = UiKit.Label(label, LanguageManager.GetText(key), 32, UiTheme.TextDark);
        text.BestFit = true;
        return toggle;
    }
}
