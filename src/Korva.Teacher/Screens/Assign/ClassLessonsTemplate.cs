/*
 * Builds the node tree that a ClassLessonsItem subclass works on and fills the item's fields with
 * the parts it needs. BuildItem makes the header row with its two marks, then the container for
 * the lessons, and hands over the lesson row as a template, so no lesson row exists until the
 * item's pool takes one. The heights given to the item here are the ones its FitHeight adds up, so
 * the layout and the computed height rest on the same two constants.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.Assign;

/// <summary>Builds the class item of the assignment screens: the class's header toggle and its lessons below.</summary>
public static class ClassLessonsTemplate
{
    public const float ClassRowHeight = 140f;
    public const float LessonRowHeight = 120f;
    public const string LessonToggleName = "LessonToggle";

    /// <summary>One class: its header toggle, and its lessons below while the header is on.</summary>
    public static T BuildItem<T>(string lessonPath) where T : ClassLessonsItem, new()
    {
        var node = new Node(typeof(T).Name) { SizeDelta = new Vector2(0, ClassRowHeight) };
        UiKit.Panel(node, UiTheme.Surface, 32);
        // OnRegister reads the container, toggle group, template and marks, so it may run only
        // after the assignments below have filled them.
        var item = node.AddComponent<T>();
        item.headerHeight = ClassRowHeight;
        item.lessonHeight = LessonRowHeight;

        var header = UiKit.TopRow(node, "HeaderToggle", ClassRowHeight, 0);
        UiKit.Panel(header, Color.Transparent);
        var headerToggle = header.AddComponent<Toggle>();
        var label = UiKit.Label(UiKit.Fill(header, "Label", 40), "", 46, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        var mark = header.AddChild("Open").Place(new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-40, 0), new Vector2(1, 0.5f));
        UiKit.Label(mark, "v", 40, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The toggle itself shows this mark while it is on; the closed mark in the same spot is
        // switched by OnChangeValue_HeaderToggle instead.
        headerToggle.Checkmark = mark;
        // A closed class shows that it opens.
        var closed = header.AddChild("Closed").Place(new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-40, 0), new Vector2(1, 0.5f));
        UiKit.Label(closed, ">", 40, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        item.closedMark = closed;
        item.headerToggle = header.AddComponent<AppToggle>();
        item.headerToggle.labelText = label;

        var lessons = node.AddChild("Lessons").Stretch();
        lessons.Pivot = new Vector2(0.5f, 1);
        // Stretched over the item but 140 shorter and, with the pivot at the top, moved down by
        // 140, the container fills just what the header leaves. An item of 500 gives it 360, room
        // for three lessons of 120.
        lessons.SizeDelta = new Vector2(-48, -ClassRowHeight);
        lessons.AnchoredPosition = new Vector2(0, -ClassRowHeight);
        // The container's height comes from the item through the stretch, so the list must not
        // size itself to its rows.
        lessons.AddComponent<ListLayout>().FitContent = false;
        item.lessonContainer = lessons;
        item.lessonCanvasGroup = lessons.AddComponent<CanvasGroup>();
        item.lessonsToggleGroup = lessons.AddComponent<ToggleGroup>();
        item.lessonToggleTemplate = new Template(lessonPath, BuildLessonToggle);
        return item;
    }

    /// <summary>One lesson: a row that fills with the primary colour while it is chosen.</summary>
    private static Node BuildLessonToggle()
    {
        // A row is 104 high while the item counts 120 for it, which leaves 16 per lesson for the
        // gaps.
        var node = new Node(LessonToggleName) { SizeDelta = new Vector2(0, LessonRowHeight - 16) };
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
