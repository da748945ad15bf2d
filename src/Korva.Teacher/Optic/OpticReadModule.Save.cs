using Korva.Forms.Qr;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Optic;

// The student picker and the saves of a read sheet.
public partial class OpticReadModule : IOpticSheetReader
{
    public const string NextSheetMessage = "Sonraki Optik formu hazırlayıp okutabilirsiniz.";
    public const string NextSheetButton = "Tamam";

    /// <summary>
    /// Opens the student picker for the read number; a confirmed student becomes current and the save
    /// button shows (the event carries the student, so the screen can name it).
    /// </summary>
    public void ShowSelectStudentPopup(string studentNo) =>
        StudentPicker.Open(_students, studentNo, _currentStudent, student =>
        {
            _currentStudent = student;
            Host.Dispatch(OpticReadEvent.ShowSaveBtn, student);
        });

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
