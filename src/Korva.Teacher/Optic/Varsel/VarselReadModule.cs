using Korva.Engine.Camera;
using Korva.Engine.Rendering;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// Reads marked forms from the live camera for the test the reader screen was opened with: each frame's sheet is
/// found, cut and checked for its form and exam id; the test of that id is asked for once at a time, and when it
/// is the screen's test the sheet's number and answers are shown, the student picked and the answers saved.
/// </summary>
public sealed class VarselReadModule : AbsDetect, IOpticSheetReader
{
    public const string DoubtfulMarks = "CLASSIC_DOUBTFUL_MARKS";

    // Frames in a row that find the form but keep a doubtful mark before the teacher is told why nothing reads.
    private const int DoubtFramesBeforeHint = 12;

    private static readonly Scalar AnswerRing = new(0, 255, 255, 255);

    private string _initQr = "";
    private ExamData? _varselExam;
    private Mat? _processMat;
    private VarselFrameRead? _cutMat;
    private Mat? _markedMat;
    private string _studentNoStr = "";
    private bool _serviceProcess;
    private VarselSheetReader? _varselForms;
    private List<VarselQuestionAnswer> _studentAnswers = [];
    private List<Student> _students = [];
    private Student? _currentStudent;
    private readonly MarkJudge _judge = MarkJudge.ForMarkerSheets();
    private Texture? _markedTexture;
    private int _doubtfulFrames;

    // A live frame's sheet search runs beside the UI on a copy of the frame, one at a time; the main thread takes
    // its result. A result started before the last reset is dropped.
    private readonly Mat _searchFrame = new();
    private Task<(VarselFrameRead? Read, string Failure)>? _search;
    private int _attempt;
    private int _searchAttempt;

    public ExamData? CurrentExam => _varselExam;

    public Student? CurrentStudent => _currentStudent;

    public List<Student> Students { get => _students; set => _students = value ?? []; }

    public string StudentNo => _studentNoStr;

    /// <summary>A test request for this reading is outstanding.</summary>
    public bool ServiceProcess => _serviceProcess;

    /// <summary>The answers read from the shown sheet, one per question.</summary>
    public IReadOnlyList<VarselQuestionAnswer> StudentAnswers => _studentAnswers;

    /// <summary>Asks for the test of an exam id: the service's request unless a host (a test) answers itself.</summary>
    public Action<int, Action<ExamData>> TestLookup { get; set; } = LookUpOnService;

    /// <summary>The screen, popups and texts the reader reports to.</summary>
    public IReaderHost Host { get; set; } = AppReaderHost.Shared;

    public void InitData(string qr)
    {
        _initQr = qr ?? "";
        Reset();
        Initialize();
    }

    public void Reset()
    {
        _currentStudent = null;
        _serviceProcess = false;
        _studentNoStr = "";
        _processMat?.Dispose();
        _processMat = null;
        _cutMat?.Dispose();
        _cutMat = null;
        _markedMat?.Dispose();
        _markedMat = null;
        _varselExam = null;
        _studentAnswers = [];
        _doubtfulFrames = 0;
        _varselForms ??= new VarselSheetReader();
        _attempt++;
    }

    public override void UpdateRender()
    {
        if (rgbaMat is null || _varselExam is not null || _search is not null)
            return;
        var forms = _varselForms ??= new VarselSheetReader();
        rgbaMat.CopyTo(_searchFrame);
        _searchAttempt = _attempt;
        _search = Task.Run(() =>
        {
            // Kept to this thread's share, as the reader's other steps are.
            Cv2.SetNumThreads(ReaderSettings.Default.OpenCvThreads);
            var read = forms.Read(_searchFrame, _judge);
            return (read, forms.LastFailure);
        });
    }

    protected override void LateUpdate()
    {
        TakeSearchResult();
        base.LateUpdate();
    }

    private void TakeSearchResult()
    {
        if (_search is not { IsCompleted: true } search)
            return;
        _search = null;
        var (read, failure) = search.GetAwaiter().GetResult();
        if (_searchAttempt != _attempt || _varselExam is not null)
        {
            read?.Dispose();
            return;
        }
        Judge(read, failure);
    }

    /// <summary>Reads one frame as the camera delivers it (RGBA, top row first) to the end: the tests' way in.</summary>
    public void ReadFrame(Mat frame)
    {
        _varselForms ??= new VarselSheetReader();
        _processMat ??= new Mat();
        frame.CopyTo(_processMat);
        // On the live search's own terms: the library's pool kept to this thread's share.
        Cv2.SetNumThreads(ReaderSettings.Default.OpenCvThreads);
        Judge(_varselForms.Read(_processMat, _judge), _varselForms.LastFailure);
    }

    // What a frame's sheet search came to: nothing (and why), or a form whose exam id is asked for.
    private void Judge(VarselFrameRead? read, string failure)
    {
        if (read is null)
        {
            if (failure == "doubtful marks" && ++_doubtfulFrames == DoubtFramesBeforeHint)
                Host.ShowTopNotification(Host.GetText(DoubtfulMarks));
            return;
        }
        _doubtfulFrames = 0;
        if (read.ExamId <= VarselSheetReader.ExamIdBase || _serviceProcess)
        {
            read.Dispose();
            return;
        }
        _serviceProcess = true;
        _studentNoStr = read.StudentNo;
        _studentAnswers = read.Answers;
        TestLookup(read.ExamId, e => OnTest(e, read));
    }

    private void OnTest(ExamData e, VarselFrameRead read)
    {
        if (!e.status || e.QrKodu != _initQr)
        {
            // Another test's form, or one the service does not know: the camera keeps looking.
            read.Dispose();
            Reset();
            return;
        }
        _cutMat?.Dispose();
        _cutMat = read;
        StopCapture();
        _varselExam = e;
        _studentNoStr = read.StudentNo;
        _studentAnswers = read.Answers;
        ShowMarkedCells(read.Cut, _studentAnswers, e);
        ShowSelectStudentPopup(_studentNoStr);
    }

    /// <summary>The answers string into the exam record, the read sheet with its marks posted to the screen.</summary>
    public void ShowMarkedCells(Mat cut, List<VarselQuestionAnswer> answers, ExamData exam)
    {
        _markedMat?.Dispose();
        _markedMat = cut.Clone();
        exam.studentAnswer = AnswersString(answers, exam.CevapAnahtari, (q, s) =>
            Cv2.Circle(_markedMat, answers[q].points[s], answers[q].radius, AnswerRing, 2));
        if (_markedTexture is null || _markedTexture.Width != _markedMat.Cols || _markedTexture.Height != _markedMat.Rows)
        {
            _markedTexture?.Dispose();
            _markedTexture = new Texture(_markedMat.Cols, _markedMat.Rows);
        }
        ImageRows.CopyFlipped(_markedMat.AsSpan<byte>(), _markedTexture.GetWritablePixels(), _markedMat.Cols * 4);
        _markedTexture.Apply();
        if (camRenderer is not null)
        {
            FMTReadUtils.UpdateFMTFormView(this, camRenderer, _markedMat.Cols, _markedMat.Rows);
            camRenderer.Texture = _markedTexture;
        }
        Host.Dispatch(OpticReadEvent.ShowForm, _markedTexture);
        Host.Dispatch(OpticReadEvent.ShowSaveBtn, exam);
    }

    /// <summary>
    /// One letter per key question read: the marked option, O for none, and with several marks the last marked
    /// option that is not the key's. <paramref name="marked"/> sees each marked option (question, option).
    /// </summary>
    public static string AnswersString(List<VarselQuestionAnswer> answers, string key, Action<int, int>? marked = null)
    {
        var upper = key.ToUpperInvariant();
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < upper.Length && i < answers.Count; i++)
        {
            var keyOption = upper[i] is >= 'A' and <= 'E' ? upper[i] - 'A' : (int)VarselQuestionOption.O;
            var options = answers[i].signed.Where(s => s != VarselQuestionAnswer.NoMark).ToList();
            foreach (var s in options)
                marked?.Invoke(i, s);
            var letter = options.Count switch
            {
                0 => VarselQuestionOption.O,
                1 => (VarselQuestionOption)options[0],
                _ => (VarselQuestionOption)(options.LastOrDefault(o => o != keyOption, options[^1])),
            };
            text.Append(letter.ToString());
        }
        return text.ToString();
    }

    public void ShowSelectStudentPopup(string studentNo) =>
        StudentPicker.Open(_students, studentNo.Trim(), _currentStudent, student =>
        {
            _currentStudent = student;
            Host.Dispatch(OpticReadEvent.ShowSaveBtn, student);
        });

    // Saves go through the save queue, as every family's: a save the service cannot take now is kept and sent later.
    public void SaveExam()
    {
        if (_varselExam is null || _currentStudent is null || AppServices.SaveQueue is not { } queue)
        {
            Host.Dispatch(OpticReadEvent.SaveFail, ServiceResponse.DEFAULT_MESSAGE);
            return;
        }
        queue.Save(_varselExam, _currentStudent, _varselExam.studentAnswer, (outcome, answer) => OpticReadModule.ReportSave(Host, outcome, answer));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopCapture();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A search still running uses the sheet reader and the judge until it ends.
        if (_search is { } search)
            ((IAsyncResult)search).AsyncWaitHandle.WaitOne();
        _search = null;
        Reset();
        _judge.Dispose();
        _varselForms?.Dispose();
        _markedTexture?.Dispose();
        _searchFrame.Dispose();
    }

    private static void LookUpOnService(int examId, Action<ExamData> answer)
    {
        if (AppServices.ServiceManager is { } service)
            service.GetVarselTestByFormId(examId, e => answer(e));
        else
            answer(new ExamData { status = false, statusMessage = ServiceResponse.DEFAULT_MESSAGE });
    }
}
