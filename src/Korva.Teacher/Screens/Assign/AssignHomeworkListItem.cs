using Korva.Engine.Controls;
using Korva.Engine.Rendering;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// One class of the homework assignment. A class to which the test is already given is locked with its
/// given lesson on and says so; a class whose save failed says why until it is saved again.
/// </summary>
public sealed class AssignHomeworkListItem : ClassLessonsItem
{
    public const float NoteHeight = 64f;
    public const string ALREADY_GIVEN = "AssignHomework_AlreadyGiven";

    /// <summary>Under the class: that it is already given, or why its last save failed.</summary>
    public Text noteTxt = null!;

    private string? _saveFailure;

    public string? SaveFailure => _saveFailure;

    protected override bool CanPick(IReadOnlyList<HomeworkClassesDTO> lessons) => !lessons.Any(lesson => lesson.Secili);

    protected override HomeworkClassesDTO? FirstPick() => null;

    /// <summary>Shows why the last save of this class failed, or clears it with none.</summary>
    public void ShowSaveFailure(string? message)
    {
        _saveFailure = string.IsNullOrEmpty(message) ? null : message;
        ShowNote();
        FitHeight();
    }

    /// <summary>The class got the homework for <paramref name="lesson"/>: it is shown given, and locked like one given before.</summary>
    public void MarkGiven(HomeworkClassesDTO lesson)
    {
        lesson.Secili = true;
        _saveFailure = null;
        CreateItems();
    }

    protected override void OnItemsCreated() => ShowNote();

    protected override float ExtraHeight => noteTxt.Node.ActiveSelf ? NoteHeight : 0;

    private void ShowNote()
    {
        var text = _saveFailure ?? (ChangeEnable ? "" : LanguageManager.GetText(ALREADY_GIVEN));
        noteTxt.Value = text;
        noteTxt.Color = _saveFailure != null ? UiTheme.Error : UiTheme.TextMuted;
        noteTxt.Node.SetActive(text.Length > 0);
    }
}
