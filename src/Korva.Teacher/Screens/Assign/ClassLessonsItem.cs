using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// One class of the teacher in the assignment screens: a header toggle that opens the class's lessons,
/// one toggle each, of which the teacher picks at most one.
/// </summary>
public abstract class ClassLessonsItem : View
{
    public const int Selectable = 0;
    public const int Locked = 1;

    public Node lessonContainer = null!;
    public AppToggle headerToggle = null!;
    public Template lessonToggleTemplate = null!;
    public CanvasGroup lessonCanvasGroup = null!;

    /// <summary>Shown in place of the header's open mark while the class is closed.</summary>
    public Node closedMark = null!;
    public ToggleGroup lessonsToggleGroup = null!;

    /// <summary>The look of a class that can be picked (0) or is locked (1); optional in the design.</summary>
    public UIColorState? enableState;

    /// <summary>Heights the item takes: the header alone, and each lesson row below it when open.</summary>
    public float headerHeight;
    public float lessonHeight;

    /// <summary>Called after the item has taken a lesson change into account, so the screen reads the new selection.</summary>
    public Action? LessonChanged;

    protected bool _changeEnable;
    protected HomeworkClassesDTO? _selectedLesson;
    private ObjectPool? lessonItemPool;
    private List<HomeworkClassesDTO> _lessons = [];
    private readonly List<AppToggle> lessonToggles = [];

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
            CreateItems();
        }
    }

    public override void OnRegister()
    {
        lessonsToggleGroup.AllowSwitchOff = true;
        lessonItemPool ??= new ObjectPool(lessonToggleTemplate, lessonContainer, 5, 5, true);
        lessonContainer.SetActive(false);
        closedMark.SetActive(true);
        headerToggle.Toggle.OnValueChanged.AddListener(OnChangeValue_HeaderToggle);
        FitHeight();
    }

    /// <summary>Whether the teacher may pick a lesson of this class.</summary>
    protected abstract bool CanPick(IReadOnlyList<HomeworkClassesDTO> lessons);

    /// <summary>The pick the class starts with, once its toggles show the lessons' states.</summary>
    protected abstract HomeworkClassesDTO? FirstPick();

    public void CreateItems()
    {
        _changeEnable = CanPick(_lessons);
        lessonCanvasGroup.Interactable = _changeEnable;
        if (enableState != null)
            enableState.State = _changeEnable ? Selectable : Locked;
        lessonsToggleGroup.AllowSwitchOff = true;
        lessonsToggleGroup.SetAllTogglesOff(notify: false);
        lessonToggles.Clear();
        foreach (var lesson in _lessons)
        {
            var toggle = lessonItemPool!.GetObject()!.GetComponent<AppToggle>()!;
            toggle.Toggle.OnValueChanged.RemoveListener(OnChangeValue_LessonToggle);
            toggle.Toggle.Group = null;
            toggle.Toggle.SetIsOnWithoutNotify(lesson.Secili);
            toggle.Text = lesson.DersAdi;
            toggle.Toggle.Group = lessonsToggleGroup;
            toggle.Toggle.OnValueChanged.AddListener(OnChangeValue_LessonToggle);
            lessonToggles.Add(toggle);
        }
        _selectedLesson = FirstPick();
        OnItemsCreated();
        FitHeight();
    }

    /// <summary>Runs once the lessons show, before the item takes its height.</summary>
    protected virtual void OnItemsCreated()
    {
    }

    public void OnChangeValue_LessonToggle(bool isOn)
    {
        _selectedLesson = null;
        if (_changeEnable)
            _selectedLesson = LessonOn();
        LessonChanged?.Invoke();
    }

    /// <summary>
    /// Opens one class and closes the others: the class holding the pick, so the teacher sees what save
    /// would register, or the last class when nothing is picked.
    /// </summary>
    public static void OpenOne(IReadOnlyList<ClassLessonsItem> items)
    {
        if (items.Count == 0)
            return;
        var open = items.FirstOrDefault(item => item.SelectedLesson is not null) ?? items[^1];
        foreach (var item in items)
            item.headerToggle.Toggle.IsOn = false;
        open.headerToggle.Toggle.IsOn = true;
    }

    public void OnChangeValue_HeaderToggle(bool isOn)
    {
        lessonContainer.SetActive(isOn);
        closedMark.SetActive(!isOn);
        FitHeight();
    }

    /// <summary>The lesson whose toggle is on, the first one if several are.</summary>
    protected HomeworkClassesDTO? LessonOn()
    {
        var index = lessonToggles.FindIndex(t => t.Toggle.IsOn);
        return index >= 0 && index < _lessons.Count ? _lessons[index] : null;
    }

    /// <summary>The item's height: the header, the lessons while open, and what a subclass shows below.</summary>
    protected virtual float ExtraHeight => 0;

    protected void FitHeight() =>
        Node.SizeDelta = Node.SizeDelta with
        {
            Y = headerHeight + (lessonContainer.ActiveSelf ? lessonToggles.Count * lessonHeight : 0) + ExtraHeight,
        };
}
