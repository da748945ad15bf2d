using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Saves;

/// <summary>
/// Every answer save of every reader family goes through here. A save is written to the teacher's queue
/// file first, then sent; the server's answer takes it out. When the server cannot be reached or does not
/// answer in time the save stays, and the queue is sent again, in order, one request at a time, at the next
/// save, whenever a reachability check succeeds and at the next sign-in of the same teacher. A save the
/// server refuses with a message is taken out and the message shown. The server keeps one answer set per
/// student and test, so a save sent again after a time-out whose first send was stored grades once.
/// </summary>
public sealed class AnswerSaveQueue
{
    private readonly WebServiceManager _service;
    private readonly SaveQueueStore _store;
    private readonly Action<string> _showRefusal;
    private readonly Func<string, string> _text;
    private readonly ILogger _log;
    private readonly Dictionary<long, Action<SaveOutcome, ServiceResponse>> _waiting = [];
    private AnswerSaveFile? _file;
    private bool _sending;

    /// <param name="showRefusal">Shows the teacher why the server refused a save sent from the queue later.</param>
    /// <param name="text">Localized texts by key.</param>
    public AnswerSaveQueue(WebServiceManager service, SaveQueueStore store, Action<string> showRefusal, Func<string, string> text, ILogger log)
    {
        _service = service;
        _store = store;
        _showRefusal = showRefusal;
        _text = text;
        _log = log;
        _service.Reached += Flush;
    }

    /// <summary>Saves kept and not yet on the server.</summary>
    public int Count => _file?.saves.Count ?? 0;

    /// <summary>The saves kept, in the order they are sent.</summary>
    public IReadOnlyList<AnswerSave> Saves => _file?.saves ?? [];

    /// <summary>Raised when <see cref="Count"/> may have changed.</summary>
    public event Action? Changed;

    /// <summary>A sign-in: the queue becomes this teacher's and what an earlier run kept is sent.</summary>
    public void SignedIn(int teacherId)
    {
        if (_file is not { } current || current.teacherId != teacherId || current.businessId != _service.BusinessId)
        {
            _file = _store.Load(teacherId, _service.BusinessId);
            _waiting.Clear();
            Changed?.Invoke();
        }
        Flush();
    }

    /// <summary>
    /// Saves a student's read answers for the exam: kept on disk, then sent after whatever waits before it.
    /// <paramref name="done"/> hears once how it ended for now: saved, refused (with the server's message)
    /// or waiting in the queue.
    /// </summary>
    public void Save(ExamData exam, Student student, string answers, Action<SaveOutcome, ServiceResponse> done)
    {
        if (_file is null)
            SignedIn(_service.Session.ClientDetail.userId);
        var file = _file!;
        var save = new AnswerSave
        {
            Id = file.nextId++,
            testTur = exam.TurId,
            testId = exam.Id,
            ogrenciId = student.id,
            programId = student.programId,
            k12Seviye = student.k12Seviye ?? "",
            cevaplar = answers ?? "",
            studentNo = student.studentNo ?? "",
            studentName = $"{student.studentName} {student.studentSurName}".Trim(),
        };
        file.saves.Add(save);
        _store.Write(file);
        _waiting[save.Id] = done;
        Changed?.Invoke();
        Flush();
    }

    /// <summary>Sends what waits, unless a send is under way; safe to call at any time.</summary>
    public void Flush()
    {
        if (_sending || _file is not { saves.Count: > 0 })
            return;
        _sending = true;
        _ = SendAll(_file);
    }

    private async Task SendAll(AnswerSaveFile file)
    {
        try
        {
            // Another teacher's sign-in switches the file: this one's saves are not sent under that session.
            while (file == _file && file.saves.Count > 0)
            {
                var save = file.saves[0];
                var answer = await Send(save);
                if (file != _file)
                    return;
                if (IsTransportFailure(answer))
                {
                    save.attempts++;
                    _store.Write(file);
                    _log.LogInformation("Save queue: {Count} saves wait for the service ({Error})", file.saves.Count, answer.errorType);
                    TellAll(SaveOutcome.Waiting, answer);
                    return;
                }
                file.saves.RemoveAt(0);
                _store.Write(file);
                Changed?.Invoke();
                if (answer.status)
                    Tell(save, SaveOutcome.Saved, answer);
                else
                    Refused(save, answer);
            }
        }
        finally
        {
            _sending = false;
        }
    }

    private Task<ServiceResponse> Send(AnswerSave save)
    {
        var sent = new TaskCompletionSource<ServiceResponse>();
        var exam = new ExamData { TurId = save.testTur, Id = save.testId };
        var student = new Student { id = save.ogrenciId, programId = save.programId, k12Seviye = save.k12Seviye };
        _service.SaveOnlineTest(exam, student, save.cevaplar, answer => sent.TrySetResult(answer));
        return sent.Task;
    }

    // No answer from the server, or no server: the save may or may not have arrived and is sent again.
    private static bool IsTransportFailure(ServiceResponse answer) =>
        !answer.status && answer.errorType is WebServiceError.NO_INTERNET or WebServiceError.RESPONSE_NULL;

    private void Refused(AnswerSave save, ServiceResponse answer)
    {
        _log.LogWarning("Save queue: the service refused the save of student {Student} for test {Test}: {Message}",
            save.studentNo, save.testId, answer.statusMessage);
        if (Tell(save, SaveOutcome.Refused, answer))
            return;
        // Nobody waits for it any more (it was kept earlier): the teacher is told, it is not dropped unseen.
        _showRefusal(string.Format(System.Globalization.CultureInfo.InvariantCulture, _text("SaveQueue_Refused"),
            $"{save.studentNo} {save.studentName}".Trim(), answer.statusMessage));
    }

    private bool Tell(AnswerSave save, SaveOutcome outcome, ServiceResponse answer)
    {
        if (!_waiting.Remove(save.Id, out var done))
            return false;
        done(outcome, answer);
        return true;
    }

    private void TellAll(SaveOutcome outcome, ServiceResponse answer)
    {
        var waiting = _waiting.Values.ToList();
        _waiting.Clear();
        Changed?.Invoke();
        foreach (var done in waiting)
            done(outcome, answer);
    }
}
