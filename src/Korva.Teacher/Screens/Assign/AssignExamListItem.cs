using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Assign;

/// <summary>One class of the teacher: a header toggle that opens the class's lessons, one toggle each.</summary>
public sealed class AssignExamListItem : View
{
    public Node lessonContainer = null!;
    public AppToggle headerToggle = null!;
    public Template lessonToggleTemplate = null!;
    public CanvasGroup lessonCanvasGroup = null!;
    public ToggleGroup lessonsToggleGroup = null!;

    /// <summary>Heights the item takes: the header alone, and each lesson row below it when open.</summary>
    public float headerHeight;
    public float lessonHeight;

    /// <summary>Called after the item has taken a lesson change into account, so the screen reads the new selection.</summary>
    public Action? LessonChanged;

    private bool _changeEnable;
    private ObjectPool? lessonItemPool;
    private List<HomeworkClassesDTO> _lessons = [];
    private readonly List<AppToggle> lessonToggles = [];
    private HomeworkClassesDTO? _selectedLesson;

    public bool ChangeEnable => _changeEnable;

    public HomeworkClassesDTO? SelectedLesson => _selectedLesson;

    public AppToggle HeaderToggle => headerToggle;

    public IReadOnlyList<AppToggle> LessonToggles => lessonToggles;

    public List<HomeworkClassesDTO> Lessons
    {
        get => _lessons;
        set
        {
            _lessons = value ?? [];
            if (_lessons.Count > 0)
                headerToggle.Text = _lessons[0].SinifAdi + "(" + _lessons[0].SubeAdi + ")";
            lessonItemPool!.HideAllObjects();
            BuildLessons();
        }
    }

    public override void OnRegister()
    {
        lessonsToggleGroup.AllowSwitchOff = true;
        lessonItemPool ??= new ObjectPool(lessonToggleTemplate, lessonContainer, 5, 5, true);
        lessonContainer.SetActive(false);
        headerToggle.Toggle.OnValueChanged.AddListener(OnChangeValue_HeaderToggle);
        FitHeight();
    }

    public void OnChangeValue_LessonToggle(bool isOn)
    {
        _selectedLesson = null;
        if (_changeEnable)
        {
            var index = lessonToggles.FindIndex(t => t.Toggle.IsOn);
            if (index >= 0 && index < _lessons.Count)
                _selectedLesson = _lessons[index];
        }
        LessonChanged?.Invoke();
    }

    /// <summary>Turns this class's lesson off (another class's lesson was picked).</summary>
    public void ClearLesson()
    {
        lessonsToggleGroup.SetAllTogglesOff(notify: false);
        _selectedLesson = null;
    }

    public void OnChangeValue_HeaderToggle(bool isOn)
    {
        lessonContainer.SetActive(isOn);
        FitHeight();
    }

    private void BuildLessons()
    {
        lessonCanvasGroup.Interactable = true;
        _changeEnable = true;
        lessonsToggleGroup.AllowSwitchOff = true;
        lessonsToggleGroup.SetAllTogglesOff(notify: false);
        lessonToggles.Clear();
        foreach (var lesson in _lessons)
        {
            var node = lessonItemPool!.GetObject()!;
            var toggle = node.GetComponent<AppToggle>()!;
            toggle.Toggle.OnValueChanged.RemoveListener(OnChangeValue_LessonToggle);
            toggle.Toggle.Group = null;
            toggle.Toggle.SetIsOnWithoutNotify(lesson.Secili);
            toggle.Text = lesson.DersAdi;
            toggle.Toggle.Group = lessonsToggleGroup;
            toggle.Toggle.OnValueChanged.AddListener(OnChangeValue_LessonToggle);
            lessonToggles.Add(toggle);
        }
        // The selection is the lesson shown on, so a lesson that comes checked can be saved as it is.
        var on = lessonToggles.FindIndex(t => t.Toggle.IsOn);
        _selectedLesson = on >= 0 ? _lessons[on] : null;
        FitHeight();
    }

    private void FitHeight() =>
        Node.SizeDelta = Node.SizeDelta with
        {
            Y = headerHeight + (lessonContainer.ActiveSelf ? lessonToggles.Count * lessonHeight : 0),
        };
}
