using System.Globalization;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Assign;

/// <summary>
/// Gives one test as homework to one or more of the teacher's classes: the classes and lessons the test
/// can be given to, grouped by class, one lesson per class, the period, an optional duration and whether
/// the answers are shown at the end. One homework record is saved per picked lesson.
/// </summary>
public sealed class AssignHomeworkMenu : MenuBase
{
    public const string DateFormat = "dd.MM.yyyy HH:mm";
    public const string ExplainDateFormat = "d.M.yyyy";
    public const int HomeworkDays = 6;

    // Filled by the template.
    public Text titleTxt = null!;
    public Node panelContainer = null!;
    public InputField examTitleTxt = null!;
    public Text startDateTxt = null!;
    public Text endDateTxt = null!;
    public Button startDateBtn = null!;
    public Button endDateBtn = null!;
    public InputField explainTxt = null!;
    public Toggle showAnswerOnEndToggle = null!;
    public Toggle runWithTimerToggle = null!;
    public InputField timeInputTxt = null!;
    public ToggleGroup classesToggleGroup = null!;
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;
    public Button saveBtn = null!;
    public Button cancelBtn = null!;
    public Button closeBtn = null!;

    public readonly List<AssignHomeworkListItem> classListItems = [];

    private AssignHomeworkMenuArg? _arg;
    private ObjectPool? _listItemPool;
    private DateTime _startDateTime;
    private DateTime _endDateTime;
    private HomeClassesServiceDTO? _currentHomework;
    private readonly List<HomeworkClassesDTO> _selectedLessons = [];

    // Counts opens and saves, so an answer to an earlier save never changes what shows now.
    private int _saveRun;
    private bool _saving;

    public IReadOnlyList<HomeworkClassesDTO> SelectedLessons => _selectedLessons;

    public DateTime StartDateTime => _startDateTime;

    public DateTime EndDateTime => _endDateTime;

    public bool Saving => _saving;

    protected override void OnCreate()
    {
        startDateBtn.OnClick.AddListener(OnClick_StartDateTimeBtn);
        endDateBtn.OnClick.AddListener(OnClick_EndDateTimeBtn);
        runWithTimerToggle.OnValueChanged.AddListener(OnValueChange_RunWithTimeToggle);
        saveBtn.OnClick.AddListener(OnClick_SaveBtn);
        cancelBtn.OnClick.AddListener(OnClick_CancelBtn);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (e is not AssignHomeworkMenuArg arg)
        {
            MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);
            return;
        }
        _listItemPool ??= new ObjectPool(listItemTemplate, listItemContainer, 2, 2, willGrow: true);
        _arg = arg;
        _saveRun++;
        _saving = false;
        saveBtn.Interactable = false;
        timeInputTxt.Node.SetActive(runWithTimerToggle.IsOn);
        _startDateTime = DateTime.Now;
        _endDateTime = _startDateTime.AddDays(HomeworkDays);
        examTitleTxt.Text = "";
        startDateTxt.Value = "";
        endDateTxt.Value = "";
        explainTxt.Text = "";
        // The classes of the test shown before must not be picked for this one.
        _listItemPool.HideAllObjects();
        classListItems.Clear();
        _selectedLessons.Clear();
        titleTxt.Value = LanguageManager.GetText(arg.asExam ? "ReadNowBtn" : "AssignHomeworkMenuTitle");
        TestClassesRequest.Listen(this, SelectClassesForHomeWorkResult);
    }

    public override void OnShowAfter(object? e)
    {
        if (_arg is null || AppServices.ServiceManager is not { } service)
            return;
        // An argument that names no test leaves nothing to assign.
        if (!TestClassesRequest.Send(_arg, service))
            MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);
    }

    public void SelectClassesForHomeWorkResult(ObserverParam param)
    {
        _currentHomework = param.Data as HomeClassesServiceDTO;
        if (_currentHomework is not { status: true } answer)
        {
            if (param.Data is ServiceResponse { statusMessage.Length: > 0 } failed)
                MenuManager.OpenNotify(AppNotificationType.TopAlign, failed.statusMessage, true);
            MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);
            return;
        }
        examTitleTxt.Text = answer.Adi;
        WritePeriod();

        classesToggleGroup.AllowSwitchOff = true;
        classesToggleGroup.SetAllTogglesOff(notify: false);
        _listItemPool!.HideAllObjects();
        classListItems.Clear();
        foreach (var group in TmpLessonData.Group(answer.OgretmenSubeleri))
        {
            var item = _listItemPool.GetObject()!.GetComponent<AssignHomeworkListItem>()!;
            item.LessonChanged = OnChangeValue_LessonToggle;
            item.Lessons = group.lessons;
            item.ShowSaveFailure(null);
            item.HeaderToggle.Toggle.Group = classesToggleGroup;
            classListItems.Add(item);
        }
        OnChangeValue_LessonToggle();
        ClassLessonsItem.OpenOne(classListItems);
    }

    /// <summary>Collects the picks of every class, in class order; save needs at least one.</summary>
    public void OnChangeValue_LessonToggle()
    {
        _selectedLessons.Clear();
        foreach (var item in classListItems)
        {
            if (item.SelectedLesson is { } lesson)
                _selectedLessons.Add(lesson);
        }
        saveBtn.Interactable = _selectedLessons.Count > 0 && !_saving;
    }

    public void OnClick_StartDateTimeBtn() => OpenPicker("SelectStartDatePickerTitle", _startDateTime, OnChangeStartDate);

    public void OnClick_EndDateTimeBtn() => OpenPicker("SelectEndDatePickerTitle", _endDateTime, OnChangeEndDate);

    // The start may lie in the past; the end follows it by the default period.
    public void OnChangeStartDate(DateTime e)
    {
        _startDateTime = e;
        _endDateTime = e.AddDays(HomeworkDays);
        WritePeriod();
        AnimationHelper.NotValidateValueAnim(startDateTxt.Node);
        AnimationHelper.NotValidateValueAnim(endDateTxt.Node);
        AnimationHelper.NotValidateValueAnim(explainTxt.Node);
    }

    public void OnChangeEndDate(DateTime e)
    {
        if (e < _startDateTime)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText("HomeworkMenu_NotValidEndDate"), true);
            return;
        }
        _endDateTime = e;
        WritePeriod();
        AnimationHelper.NotValidateValueAnim(endDateTxt.Node);
        AnimationHelper.NotValidateValueAnim(explainTxt.Node);
    }

    public void OnValueChange_RunWithTimeToggle(bool isOn) => timeInputTxt.Node.SetActive(isOn);

    /// <summary>One homework record per picked lesson; the screen waits for the answers before it closes.</summary>
    public void OnClick_SaveBtn()
    {
        if (_saving || _selectedLessons.Count == 0 || _currentHomework is not { } homework || AppServices.ServiceManager is not { } service)
            return;
        var userId = AppServices.Session?.ClientDetail.userId ?? 0;
        // Without the timer the homework has no duration, whatever the hidden field still holds.
        var duration = runWithTimerToggle.IsOn && int.TryParse(timeInputTxt.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes)
            ? minutes
            : 0;
        var sent = _selectedLessons.Select(lesson => (lesson, record: new AssignHomeworkDTO
        {
            OgretmenId = userId,
            Aciklama = explainTxt.Text,
            Baslik = examTitleTxt.Text,
            BasTarih = startDateTxt.Value,
            BitTarih = endDateTxt.Value,
            BitinceGoster = showAnswerOnEndToggle.IsOn,
            DersId = lesson.DersId,
            SeviyeId = lesson.SeviyeId,
            SubeId = lesson.Id,
            TestId = homework.TestId,
            TurId = homework.TurId,
            Sure = duration,
            KitapId = _arg?.KitapId ?? 0,
            SubeAdi = lesson.SubeAdi,
        })).ToList();
        _saving = true;
        saveBtn.Interactable = false;
        var run = ++_saveRun;
        service.AssignHomeworkFromQuestionPool([.. sent.Select(s => s.record)], result => OnSaveComplete(run, sent, result));
    }

    public void OnClick_CancelBtn() => MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    // Closes when every class got the homework. Otherwise the classes that got it show as given (so a second
    // save does not give it twice) and those that failed keep their pick and say why; the service has
    // already named them in its notification.
    private void OnSaveComplete(int run, List<(HomeworkClassesDTO lesson, AssignHomeworkDTO record)> sent, HomeworkSaveResult result)
    {
        if (run != _saveRun || !IsShowing)
            return;
        _saving = false;
        if (result.failures.Count == 0)
        {
            MenuManager.CloseMenu(AppMenu.AssignHomeworkMenu, null);
            return;
        }
        for (var i = 0; i < sent.Count && i < result.answers.Count; i++)
        {
            // By the class the lesson belongs to: the teacher may have changed the pick while the answers came.
            var item = classListItems.Find(row => row.Lessons.Contains(sent[i].lesson));
            if (result.answers[i].status)
                item?.MarkGiven(sent[i].lesson);
            else
                item?.ShowSaveFailure(result.answers[i].statusMessage);
        }
        OnChangeValue_LessonToggle();
    }

    private void OpenPicker(string titleKey, DateTime value, Action<DateTime> onChange) =>
        MenuManager.OpenMenu(AppMenu.DateTimePickerPopup, MenuMode.Additive, new DateTimePickerPopupArg
        {
            title = LanguageManager.GetText(titleKey),
            dateTime = value,
            minYear = value.Year,
            yearCount = 1,
            useHours = true,
            activeBg = true,
            showBg = false,
            OnChangeDateTime = onChange,
        });

    private void WritePeriod()
    {
        startDateTxt.Value = _startDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        endDateTxt.Value = _endDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        explainTxt.Text = LanguageManager.GetText("HomeworkAutoExplain",
            _startDateTime.ToString(ExplainDateFormat, CultureInfo.InvariantCulture),
            _endDateTime.ToString(ExplainDateFormat, CultureInfo.InvariantCulture),
            _currentHomework?.Adi ?? "");
    }

    protected override void OnDestroy() => _listItemPool?.Dispose();
}
