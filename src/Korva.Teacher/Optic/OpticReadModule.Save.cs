using Korva.Forms.Qr;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Optic;

// The student picker and the saves of a read sheet.
public partial class OpticReadModule
{
    public const string CheckStudentMessage =
        "Okuttuğunuz Optik Formdaki Öğrencinizin numarasının, açılan listede seçili olduğundan emin olunuz.";
    public const string NextSheetMessage = "Sonraki Optik formu hazırlayıp okutabilirsiniz.";
    public const string NextSheetButton = "Tamam";
    public const float CheckStudentSeconds = 5;

    /// <summary>The options of the class's students, in list order.</summary>
    public static List<IDDOption> StudentOptionsOf(IReadOnlyList<Student> students)
    {
        var options = new List<IDDOption>(students.Count);
        for (var i = 0; i < students.Count; i++)
        {
            var s = students[i];
            options.Add(new StudentOptions { data = s, id = s.id, index = i, text = $"{s.studentNo} {s.studentName} {s.studentSurName}" });
        }
        return options;
    }

    /// <summary>
    /// The option to preselect for a number read from a sheet: the student whose number is the read one
    /// written in plain decimal (0042 finds 42), else the first.
    /// </summary>
    public static int PreselectedIndex(IReadOnlyList<Student> students, string? studentNo)
    {
        if (string.IsNullOrEmpty(studentNo) || QrUtils.GetInt(studentNo) is not { } number)
            return 0;
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < students.Count; i++)
        {
            if (students[i].studentNo == text)
                return i;
        }
        return 0;
    }

    /// <summary>Opens the student picker with the read student preselected.</summary>
    public void ShowSelectStudentPopup(string studentNo)
    {
        if (_students.Count == 0)
        {
            Host.ShowTopNotification(Host.GetText("ClassRoom_HasNotAnyStudents"));
            return;
        }
        var options = StudentOptionsOf(_students);
        var selected = PreselectedIndex(_students, studentNo);
        Host.ShowTopNotification(CheckStudentMessage, CheckStudentSeconds);
        Host.OpenStudentPicker(new DynamicFilterPopupArg
        {
            showBg = false,
            activeBg = true,
            popupTitle = Host.GetText("SELECT_STUDENT"),
            filters =
            [
                new FilterArg { filterId = 0, title = Host.GetText("Class"), options = options, selectedIndex = selected },
            ],
            OnChangeFilter = OnChangeStudentFilter,
            OnCloseDynamicPopup = OnCloseStudentPicker,
        });
    }

    public void SaveExam()
    {
        if (_qrState == QrState.Classic)
            SaveClassicExam();
        else if (_qrState == QrState.FMT)
            SaveFMTExam();
    }

    public void SaveFMTExam()
    {
        if (_currentExam is null || _currentStudent is null || AppServices.ServiceManager is not { } service)
        {
            // Nothing read or nobody confirmed: the save has nothing to send.
            Host.Dispatch(OpticReadEvent.SaveFail, ServiceResponse.DEFAULT_MESSAGE);
            return;
        }
        service.SaveOnlineTest(_currentExam, _currentStudent, OnFmtSaved);
        FMTReadUtils.ShowExamResult(this);
    }

    public void SaveClassicExam()
    {
        if (_currentExam is null)
            return;
        if (_currentStudent is null || AppServices.ServiceManager is not { } service)
        {
            Host.Dispatch(OpticReadEvent.SaveFail, ServiceResponse.DEFAULT_MESSAGE);
            return;
        }
        service.SaveOnlineTest(_currentExam, _currentStudent, _currentExam.studentAnswer, OnSaved);
    }

    private void OnChangeStudentFilter(List<FilterArg> filters)
    {
        if (filters.Count > 0 && filters[0] is { selectedIndex: >= 0 } filter && filter.selectedIndex < filter.options.Count
            && filter.options[filter.selectedIndex] is StudentOptions { data: { } student })
            _currentStudent = student;
    }

    private void OnCloseStudentPicker(List<FilterArg> filters)
    {
        if (filters.Count == 0 || filters[0] is not { selectedIndex: >= 0 } filter || filter.selectedIndex >= filter.options.Count
            || filter.options[filter.selectedIndex] is not StudentOptions { data: { } student })
            return;
        Host.CloseStudentPicker();
        _currentStudent = student;
        Host.Dispatch(OpticReadEvent.ShowSaveBtn);
    }

    private void OnFmtSaved(ServiceResponse answer)
    {
        if (answer.status && _currentFMTDto is not null && _showTexture is not null)
            FMTReadUtils.ShowExamResult(this);
        OnSaved(answer);
    }

    private void OnSaved(ServiceResponse answer)
    {
        if (!answer.status)
        {
            Host.Dispatch(OpticReadEvent.SaveFail, answer.statusMessage);
            return;
        }
        Host.Dispatch(OpticReadEvent.SaveSuccess);
        Host.ShowPopup(NextSheetMessage, NextSheetButton, () => Host.Dispatch(OpticReadEvent.ReTry));
    }
}
