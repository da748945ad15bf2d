using Korva.Forms.Classic;
using Korva.Forms.Qr;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;
using Korva.Teacher.Services.Core;
using OpenCvSharp;

namespace Korva.Teacher.Optic;

/// <summary>What the classic reader keeps on the controller between frames.</summary>
public partial class OpticReadModule
{
    private OpticalForm? _classicOpticalForm;
    private FormDTO? _classicFormDto;
    private readonly Mat _classicStraight = new();

    // The image side of the straightening. A live frame's search owns it on a worker, one at a time, and hands it
    // back with its outcome; a reset meanwhile makes the result void.
    private readonly ClassicSheetSearch _classicSearch = new();
    private Task<ClassicSearchOutcome>? _classicRun;
    private int _classicRunAttempt;
    private bool _classicRunStale;

    // A live sheet's grading runs beside the UI on its own copy of the straightened sheet; a reset meanwhile voids it.
    private Task<ClassicGrading>? _classicGrading;
    private int _gradingAttempt;
    private ExamData? _gradingExam;
    private OpticalForm? _gradingForm;

    public OpticalForm? ClassicOpticalForm { get => _classicOpticalForm; set => _classicOpticalForm = value; }

    public FormDTO? ClassicFormDto { get => _classicFormDto; set => _classicFormDto = value; }

    /// <summary>The sheet straightened by its corner markers.</summary>
    public Mat ClassicStraight => _classicStraight;

    /// <summary>Which corner markers are known since the last reset; read between frames.</summary>
    public bool[] Markers => _classicSearch.Markers;

    /// <summary>Every corner marker is known; read between frames.</summary>
    public bool MarkerState => _classicSearch.MarkerState;

    /// <summary>The answer table of the last graded classic sheet.</summary>
    public OMRReadAnswers? ClassicAnswers { get; set; }

    /// <summary>The text key of the last straightened sheet refused at grading; the batch reader clears it before a frame.</summary>
    public string? ClassicRefusal { get; set; }

    /// <summary>The straightening message shown last; none once a frame passes.</summary>
    public string? ClassicHint { get; set; }

    /// <summary>Asks for a classic sheet's test by its exam id: the service's test-by-id request unless a host reads with its own key.</summary>
    public Action<int, Action<ExamData>> TestByIdLookup { get; set; } = LookUpByIdOnService;

    /// <summary>The finder points of the current frame's code when it is the expected one; the matching frame's own decode is reused.</summary>
    public QrResult? DecodeClassicFrame()
    {
        var decoded = texture!.Version == _decodedFrame && _formQr?.QrZXingResult is not null ? _formQr : new BaseQr(texture.Pixels, texture.Width, texture.Height);
        // Another sheet slid under the camera after the first match must not be read as this test.
        return decoded.QrCode == _initFormQr.QrCode ? decoded.qrResult : null;
    }

    /// <summary>
    /// Searches the current frame for the sheet whose code's finder points are given. A caller's frame is judged
    /// before this returns; a live frame is searched on a copy beside the UI and judged in the frame its search
    /// ends, and until then this returns false.
    /// </summary>
    public bool SearchClassicSheet(Point2f q1p, Point2f q2p, Point2f q3p)
    {
        var form = _classicOpticalForm!;
        var threads = ReaderSettings.Default.OpenCvThreads;
        if (_callerFrame)
        {
            Cv2.SetNumThreads(threads);
            return ClassicReadUtils.JudgeSearch(this, _classicSearch.Search(rgbaMat!, form, q1p, q2p, q3p), _classicSearch, rgbaMat!);
        }
        rgbaMat!.CopyTo(_searchFrame);
        _classicRunAttempt = _attempt;
        _classicRunStale = false;
        var search = _classicSearch;
        var frame = _searchFrame;
        _classicRun = Task.Run(() =>
        {
            // Kept to this thread's share, as the reader's other steps are.
            Cv2.SetNumThreads(threads);
            return search.Search(frame, form, q1p, q2p, q3p);
        });
        return false;
    }

    // The live classic search that has ended is judged on the main thread as a caller's frame would be.
    private void TakeClassicResult()
    {
        TakeClassicGrading();
        if (_classicRun is not { IsCompleted: true } run)
            return;
        _classicRun = null;
        var outcome = run.GetAwaiter().GetResult();
        if (_classicRunStale || _classicRunAttempt != _attempt)
        {
            _classicSearch.Reset();
            return;
        }
        if (_sheetCut || _classicOpticalForm is null)
            return;
        if (ClassicReadUtils.JudgeSearch(this, outcome, _classicSearch, _searchFrame))
            ClassicReadUtils.ReadCroppedAreaClassic(this);
    }

    /// <summary>
    /// Grades the straightened sheet against the exam's key. During a caller's frame it is graded before this
    /// returns; otherwise on a copy beside the UI, and the answers are shown in the frame the grading ends.
    /// </summary>
    public void GradeClassicSheet(OpticalForm form, ExamData exam, Size target)
    {
        var services = AppServices.Instance;
        var key = exam.CevapAnahtari.ToUpperInvariant();
        var options = exam.SecenekSayisi;
        services?.ShowLoading();
        if (_callerFrame)
        {
            try
            {
                using var grading = ClassicReadUtils.Grade(_classicStraight, target, form, key, options);
                ClassicReadUtils.ApplyGrading(this, exam, form, grading);
            }
            finally
            {
                services?.HideLoading();
            }
            return;
        }
        var straight = _classicStraight.Clone();
        var threads = ReaderSettings.Default.OpenCvThreads;
        _gradingAttempt = _attempt;
        _gradingExam = exam;
        _gradingForm = form;
        _classicGrading = Task.Run(() =>
        {
            Cv2.SetNumThreads(threads);
            using (straight)
                return ClassicReadUtils.Grade(straight, target, form, key, options);
        });
    }

    private void TakeClassicGrading()
    {
        if (_classicGrading is not { IsCompleted: true } run)
            return;
        _classicGrading = null;
        AppServices.Instance?.HideLoading();
        using var grading = run.GetAwaiter().GetResult();
        var (exam, form) = (_gradingExam!, _gradingForm!);
        _gradingExam = null;
        _gradingForm = null;
        if (_gradingAttempt == _attempt && ReferenceEquals(exam, CurrentExam))
            ClassicReadUtils.ApplyGrading(this, exam, form, grading);
    }

    // A search still running owns the classic buffers until it ends.
    private void WaitForClassicRun()
    {
        DropClassicGrading();
        if (_classicRun is not { } run)
            return;
        ((IAsyncResult)run).AsyncWaitHandle.WaitOne();
        _classicRun = null;
        _classicSearch.Reset();
    }

    // A grading still running is waited for and dropped.
    private void DropClassicGrading()
    {
        if (_classicGrading is not { } run)
            return;
        ((IAsyncResult)run).AsyncWaitHandle.WaitOne();
        _classicGrading = null;
        _gradingExam = null;
        _gradingForm = null;
        AppServices.Instance?.HideLoading();
        if (run.IsCompletedSuccessfully)
            run.Result.Dispose();
    }

    /// <summary>The sheet of this attempt is straightened: no further frame is read until a reset.</summary>
    public void MarkClassicCut() => _sheetCut = true;

    /// <summary>
    /// A straightened sheet that cannot be graded right is not shown or saved. A doubtful mark may be a shadow or
    /// a hand: the reading starts over on the next frames; anything else the teacher is told, with a retry.
    /// </summary>
    public void RefuseClassicSheet(string refusal)
    {
        ClassicRefusal = refusal;
        if (refusal == OMRUtilsOriginal.Doubt)
        {
            Host.ShowTopNotification(Host.GetText(refusal));
            Reset();
            PlayCapture();
            return;
        }
        ShowNotify(Host.GetText(refusal));
    }

    private static void LookUpByIdOnService(int examId, Action<ExamData> answer)
    {
        if (AppServices.ServiceManager is { } service)
            service.GetTestById(examId, 1, e => answer(e));
        else
            answer(new ExamData { status = false, statusMessage = ServiceResponse.DEFAULT_MESSAGE });
    }
}
