using Korva.Forms.Qr;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Optic;

/// <summary>The student picker and the saves of a read sheet.</summary>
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

    // Saves go through the save queue: a save the service cannot take now is kept and sent later.
    public void SaveFMTExam()
    {
        if (_currentExam is null || _currentStudent is null || AppServices.SaveQueue is not { } queue)
        {
            // Nothing read or nobody confirmed: the save has nothing to send.
            Host.Dispatch(OpticReadEvent.SaveFail, ServiceResponse.DEFAULT_MESSAGE);
            return;
        }
        queue.Save(_currentExam, _currentStudent, _currentExam.studentAnswer, OnFmtSaved);
        FMTReadUtils.ShowExamResult(this);
    }

    public void SaveClassicExam()
    {
        if (_currentExam is null)
            return;
        if (_currentStudent is null || AppServices.SaveQueue is not { } queue)
        {
            Host.Dispatch(OpticReadEvent.SaveFail, ServiceResponse.DEFAULT_MESSAGE);
            return;
        }
        queue.Save(_currentExam, _currentStudent, _currentExam.studentAnswer, OnSaved);
    }

    private void OnFmtSaved(SaveOutcome outcome, ServiceResponse answer)
    {
        if (outcome == SaveOutcome.Saved && _currentFMTDto is not null && _showTexture is not null)
            FMTReadUtils.ShowExamResult(this);
        OnSaved(outcome, answer);
    }

    private void OnSaved(SaveOutcome outcome, ServiceResponse answer) => ReportSave(Host, outcome, answer);

    /// <summary>What the reader screen is told of a save, whichever family's sheet was saved.</summary>
    internal static void ReportSave(IReaderHost host, SaveOutcome outcome, ServiceResponse answer)
    {
        switch (outcome)
        {
            case SaveOutcome.Refused:
                host.Dispatch(OpticReadEvent.SaveFail, answer.statusMessage);
                return;
            case SaveOutcome.Waiting:
                // Kept on disk: the teacher reads the next sheet meanwhile.
                host.Dispatch(OpticReadEvent.SaveQueued);
                host.ShowPopup(host.GetText("OpticReader_SaveQueued"), NextSheetButton, () => host.Dispatch(OpticReadEvent.ReTry));
                return;
            default:
                host.Dispatch(OpticReadEvent.SaveSuccess);
                host.ShowPopup(NextSheetMessage, NextSheetButton, () => host.Dispatch(OpticReadEvent.ReTry));
                return;
        }
    }
}
