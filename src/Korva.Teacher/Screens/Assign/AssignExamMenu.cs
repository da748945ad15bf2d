using System.Globalization;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// Registers a scanned test as an exam of one class before its sheets are read: shows the classes and
/// lessons the test can be given to, saves the exam for the chosen lesson and opens the reader with
/// the class's students.
/// </summary>
public sealed class AssignExamMenu : MenuBase
{
    public const string DateFormat = "dd.MM.yyyy HH:mm";
    public const int ExamDays = 6;

    public Text titleTxt = null!;
    public InputField examTitleTxt = null!;
    public ToggleGroup classesToggleGroup = null!;
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;
    public Button saveBtn = null!;
    public Button closeBtn = null!;
    public Button cancelBtn = null!;

    public readonly List<AssignExamListItem> classListItems = [];

    private AssignHomeworkMenuArg? _arg;
    private ObjectPool? _listItemPool;
    private DateTime _startDateTime;
    private DateTime _endDateTime;
    private HomeClassesServiceDTO? _currentHomework;
    private readonly List<HomeworkClassesDTO> _selectedLessons = [];
    private AssignExamListItem? _selectedItem;
    private bool _saving;

    /// <summary>The exam's registration is under way: its answer has not come yet.</summary>
    public bool Saving => _saving;

    public IReadOnlyList<HomeworkClassesDTO> SelectedLessons => _selectedLessons;

    protected override void OnCreate()
    {
        saveBtn.OnClick.AddListener(OnClick_SaveBtn);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        cancelBtn.OnClick.AddListener(OnClick_CancelBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (e is not AssignHomeworkMenuArg arg)
        {
            MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);
            return;
        }
        _listItemPool ??= new ObjectPool(listItemTemplate, listItemContainer, 2, 2, true);
        _arg = arg;
        _saving = false;
        _selectedItem = null;
        saveBtn.Interactable = false;
        _startDateTime = DateTime.Now;
        _endDateTime = _startDateTime.AddDays(ExamDays);
        examTitleTxt.Text = "";
        titleTxt.Value = LanguageManager.GetText(arg.asExam ? "ReadNowBtn" : "AssignHomeworkMenuTitle");
        TestClassesRequest.Listen(this, SelectClassesForHomeWorkResult);
        DispatchManager.Instance!.AddListener(this, WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL, AssignExamComplete);
    }

    public override void OnShowAfter(object? e)
    {
        if (_arg is null || AppServices.ServiceManager is not { } service)
            return;
        // An argument that names no test leaves nothing to assign.
        if (!TestClassesRequest.Send(_arg, service))
            MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);
    }

    public void SelectClassesForHomeWorkResult(ObserverParam e)
    {
        if (e.Data is not HomeClassesServiceDTO answer)
            return;
        _currentHomework = answer;
        if (!answer.status)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText("ExamDetailListItem_Service_Fail"), true);
            MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);
            return;
        }
        examTitleTxt.Text = answer.Adi;

        classesToggleGroup.AllowSwitchOff = true;
        classesToggleGroup.SetAllTogglesOff(notify: true);
        _listItemPool!.HideAllObjects();
        classListItems.Clear();
        _selectedLessons.Clear();
        saveBtn.Interactable = false;
        foreach (var group in (answer.OgretmenSubeleri ?? []).GroupBy(lesson => lesson.Id))
        {
            var item = _listItemPool.GetObject()!.GetComponent<AssignExamListItem>()!;
            item.LessonChanged = OnChangeValue_LessonToggle;
            item.Lessons = [.. group];
            item.HeaderToggle.Toggle.Group = classesToggleGroup;
            classListItems.Add(item);
        }
        // Lessons come checked where the test is already given; only one class can be read next, so the
        // first such class keeps its lesson, silently (the teacher changed nothing yet).
        foreach (var item in classListItems.Where(item => item.SelectedLesson is not null).Skip(1))
            item.ClearLesson();
        OnChangeValue_LessonToggle();
        ClassLessonsItem.OpenOne(classListItems);
    }

    /// <summary>
    /// The sheets read next are those of one class, so a lesson can be picked in one class only: a lesson
    /// picked in another class takes the place of the earlier one, and the teacher is told.
    /// </summary>
    public void OnChangeValue_LessonToggle()
    {
        var picked = classListItems.Where(item => item.SelectedLesson is not null).ToList();
        if (picked.Count > 1)
        {
            var kept = picked.FirstOrDefault(item => item != _selectedItem) ?? picked[^1];
            foreach (var item in picked.Where(item => item != kept))
                item.ClearLesson();
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText("AssignExam_OneClassOnly"), true);
            picked = [kept];
        }
        _selectedItem = picked.FirstOrDefault();
        _selectedLessons.Clear();
        if (_selectedItem?.SelectedLesson is { } lesson)
            _selectedLessons.Add(lesson);
        saveBtn.Interactable = _selectedLessons.Count > 0 && !_saving;
    }

    public void OnClick_SaveBtn()
    {
        if (_saving || _selectedLessons.Count == 0 || _currentHomework is null || AppServices.ServiceManager is not { } service)
            return;
        var userId = AppServices.Session?.ClientDetail.userId ?? 0;
        var lessons = _selectedLessons.Select(lesson => new AssignHomeworkDTO
        {
            OgretmenId = userId,
            Baslik = examTitleTxt.Text,
            BasTarih = _startDateTime.ToString(DateFormat, CultureInfo.InvariantCulture),
            BitTarih = _endDateTime.ToString(DateFormat, CultureInfo.InvariantCulture),
            DersId = lesson.DersId,
            SeviyeId = lesson.SeviyeId,
            SubeId = lesson.Id,
            TestId = _currentHomework.TestId,
            TurId = _currentHomework.TurId,
            KitapId = _arg?.KitapId ?? 0,
            SubeAdi = lesson.SubeAdi,
        }).ToList();
        // One lesson of one class is picked (see the lesson toggles). One press, one registration: the
        // button stays off until the answer.
        _saving = true;
        saveBtn.Interactable = false;
        service.AssignExamFromQuestionPool(lessons[0], _ =>
        {
            _saving = false;
            OnChangeValue_LessonToggle();
        });
    }

    public void AssignExamComplete(ObserverParam e)
    {
        if (e.Data is not ClassStudents answer || _arg is null)
            return;
        if (!answer.status || answer.students is not { Count: > 0 } students)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, answer.statusMessage, true);
            return;
        }
        MenuManager.OpenMenu(AppMenu.OpticFormReaderMenu, MenuMode.Additive,
            new OpticReadParam { opticSystem = _arg.opticSystem, qr = _arg.qr, students = students });
        MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    public void OnClick_CancelBtn() => MenuManager.CloseMenu(AppMenu.AssignExamMenu, null);
}
