using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>
/// One lesson of one class: its homework, documents, lecture videos and students in four tabs, each shown
/// only when the program allows it and loaded when it is selected; the bottom bar reports on the lesson.
/// </summary>
public sealed class LessonMenu : MenuBase
{
    // Filled by the template.
    public Text lessonNameTxt = null!;
    public BottomBar bottomBar = null!;
    public ToggleGroup toggleGroup = null!;
    public Button closeBtn = null!;

    /// <summary>The tab buttons in design order: homework, documents, subjects, students.</summary>
    public List<LessonToggle> tabBtns = [];

    public HomeworksTabContent homeworksTabContent = null!;
    public DocumentsTabContent documentsTabContent = null!;
    public SubjectsTabContent subjectsTabContent = null!;
    public StudentsTabContent studentsTabContent = null!;

    public List<ILessonTabContent> tabContents = [];

    /// <summary>The tab buttons the session's switches allow, in design order.</summary>
    public List<LessonToggle> activeToggles = [];

    private TeacherLesson? _lessonData;

    public TeacherLesson? LessonData => _lessonData;

    protected override void OnCreate()
    {
        Bind(0, OnSelect_Homeworks);
        Bind(1, OnSelect_Documents);
        Bind(2, OnSelect_Subjects);
        Bind(3, OnSelect_Students);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (e is not TeacherLesson lesson)
        {
            MenuManager.CloseMenu(AppMenu.LessonMenu, null);
            return;
        }
        _lessonData = lesson;
        bottomBar.LessonData = lesson;
        lessonNameTxt.Value = LessonsListItem.ClassText(lesson) + "\n" + lesson.DersAdi;

        activeToggles = [];
        tabContents = [homeworksTabContent, documentsTabContent, subjectsTabContent, studentsTabContent];
        CloseAllTabContents();
        toggleGroup.AllowSwitchOff = true;
        toggleGroup.SetAllTogglesOff(notify: false);
        foreach (var button in tabBtns)
        {
            var allowed = button.permission;
            button.Node.SetActive(allowed);
            button.toggle.Group = allowed ? toggleGroup : null;
            if (allowed)
                activeToggles.Add(button);
        }
        toggleGroup.AllowSwitchOff = false;
        // Every button is off now, so switching the first one on always selects its tab.
        if (activeToggles.Count > 0)
            activeToggles[0].toggle.IsOn = true;
    }

    /// <summary>Hides every tab and makes every shown tab button pressable again.</summary>
    public void CloseAllTabContents()
    {
        foreach (var tab in tabContents)
            tab.Hide();
        foreach (var button in activeToggles)
            button.toggle.Interactable = true;
    }

    public void OnSelect_Homeworks(bool isOn) => Select(isOn, homeworksTabContent, 0);

    public void OnSelect_Documents(bool isOn) => Select(isOn, documentsTabContent, 1);

    public void OnSelect_Subjects(bool isOn) => Select(isOn, subjectsTabContent, 2);

    public void OnSelect_Students(bool isOn) => Select(isOn, studentsTabContent, 3);

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.LessonMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    // The selected tab's own button cannot be pressed again while its tab shows.
    private void Select(bool isOn, ILessonTabContent tab, int button)
    {
        if (!isOn)
            return;
        CloseAllTabContents();
        tab.SetData(_lessonData);
        if (button < tabBtns.Count)
            tabBtns[button].toggle.Interactable = false;
    }

    private void Bind(int button, Action<bool> select)
    {
        if (button < tabBtns.Count)
            tabBtns[button].toggle.OnValueChanged.AddListener(select);
    }
}
