using Korva.Engine.Rendering;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;
using OpenCvSharp;

namespace Korva.Teacher.Optic;

/// <summary>
/// One reading of a Classic or FMT answer sheet from the live camera: every frame is checked for the
/// expected code; an FMT sheet is then found, cut straight, scaled to its template and its timing marks
/// counted before the bubbles are read. Holds what the readers and the reader screen share.
/// </summary>
public partial class OpticReadModule : AbsDetect
{
    public const float PortraitFormHeight = 640;
    public const float LandscapeFormWidth = 480;

    /// <summary>The text key of the question put to the teacher when a sheet keeps a doubtful mark.</summary>
    public const string DoubtMessageKey = "OPTIC_DOUBTFUL_MARKS";

    private ExamData? _currentExam;
    private string _initQr = "";
    private BaseQr _initFormQr = new();
    private FmtDto? _initFMTDto;
    private Size2d _fmtFormSize = new(640, 480);
    private QrState _qrState;
    private BaseQr? _formQr;
    private BaseQr? _dataQr;
    private BaseQr? _saveQr;
    private bool _isValidQr;
    private bool _isGeneralOptic;
    private bool _isStudentForm;
    private int? _formExamId;
    private bool? _isTest;
    private FmtDto? _currentFMTDto;
    private Mat? _processMat;
    private Mat? _showMat;
    private Texture? _showTexture;
    private List<RotatedRect>? _dotPointRowList;
    private string _studentNo = "";
    private List<Student> _students = [];
    private Student? _currentStudent;

    // Working buffers kept between frames so the per-frame step allocates no frame-sized images.
    private readonly Mat _previewCanvas = new();
    private readonly FmtFrameReader _frameReader = new();
    // Not the whole frame enlarged: on the main thread it would cost two to five UI frames, and the next frames
    // come closer.
    private readonly CodeRescue _codeRescue = new(ReaderSettings.Default with { RescueEnlargement = 1 });
    private readonly Mat _rescueGrey = new();
    private int _framesWithoutCode;
    private readonly ReaderHints _hints = new();
    private FmtFrameRead? _lastRead;
    private int _doubtFrames;
    private Texture? _previewTexture;
    private bool _sheetCut;

    // The frame whose code the machine decoded itself: the sheet search of that frame reuses the result.
    private int _decodedFrame = -1;

    // A live frame's sheet search runs beside the UI on a copy of the frame, one at a time: the main thread only
    // decodes and takes the result. A result started before the last reset is dropped.
    private readonly Mat _searchFrame = new();
    private Task<FmtFrameRead>? _search;
    private int _attempt;
    private int _searchAttempt;
    private bool _callerFrame;
    // The code a caller has already decoded from this frame (points in the frame's coordinates).
    private BaseQr? _givenCode;

    public Mat? ProcessMat { get => _processMat; set => _processMat = value; }

    public List<Student> Students { get => _students; set => _students = value ?? []; }

    public ExamData? CurrentExam { get => _currentExam; set => _currentExam = value; }

    public string StudentNo { get => _studentNo; set => _studentNo = value ?? ""; }

    public BaseQr? SaveQr { get => _saveQr; set => _saveQr = value; }

    public Student? CurrentStudent => _currentStudent;

    public FmtDto? CurrentFmtDto => _currentFMTDto;

    public bool? IsTest => _isTest;

    public bool IsGeneralOptic => _isGeneralOptic;

    public bool IsStudentForm => _isStudentForm;

    public BaseQr? DataQr => _dataQr;

    public BaseQr? FormQr => _formQr;

    // Named as the readers know it; the frame source's method of that name puts the camera frame on screen.
    public new Texture? ShowTexture => _showTexture;

    public Mat? ShowMat => _showMat;

    public QrState State => _qrState;

    public int? FormExamId => _formExamId;

    /// <summary>The template found for the expected code at the last reset.</summary>
    public FmtDto? InitFmtDto => _initFMTDto;

    public Size2d FmtFormSize => _fmtFormSize;

    /// <summary>A live frame's sheet search or a live sheet's grading is running beside the UI.</summary>
    public bool SheetSearchRunning => _search is not null || _classicRun is not null || _classicGrading is not null;

    /// <summary>This attempt found, cut and measured its sheet; no further frame is read until a reset.</summary>
    public bool SheetCut => _sheetCut;

    /// <summary>
    /// Asks for the test of a sheet's code. The service's test-by-code request unless a host (the batch
    /// reader, a test) reads with its own key.
    /// </summary>
    public Action<string, Action<ExamData>> TestLookup { get; set; } = LookUpOnService;

    /// <summary>What the reader sees of the app: popups, notifications, the picker and the screen's events.</summary>
    public IReaderHost Host { get; set; } = AppReaderHost.Shared;

    /// <summary>What the last frame that reached the sheet search came to.</summary>
    public FmtFrameRead? LastRead => _lastRead;

    /// <summary>Stores the code to read, resets the attempt and opens the camera.</summary>
    public void InitData(string qr)
    {
        Prepare(qr);
        Initialize();
    }

    /// <summary>Stores the code to read and resets the attempt, without opening a camera (frames come from <see cref="ReadFrame"/>).</summary>
    public void Prepare(string qr)
    {
        _initQr = qr ?? "";
        _initFormQr = new BaseQr(_initQr);
        Reset();
    }

    /// <summary>Forgets the previous attempt and loads the template of the expected code.</summary>
    public void Reset()
    {
        ClassicReset();
        _qrState = QrState.None;
        _formQr = null;
        _dataQr = null;
        _saveQr = null;
        _isValidQr = false;
        _currentStudent = null;
        _studentNo = "";
        _sheetCut = false;
        _decodedFrame = -1;
        _lastRead = null;
        _doubtFrames = 0;
        _framesWithoutCode = 0;
        _hints.Clear();
        _attempt++;

        _isGeneralOptic = QrUtils.isFmtGeneralOptic(_initFormQr.QrCode, out _formExamId);
        _isStudentForm = _initFormQr.IsStudentForm;
        _isTest = _initFormQr.IsTest;

        var opticType = _initFormQr.GetProperty((int)QrProperty.OpticType);
        var manager = FmtFileManager.Instance;
        var templateName = manager?.TemplateNameFor(_initFormQr.QrCode, opticType) ?? opticType;
        _initFMTDto = manager?.LoadFmt(templateName);
        _fmtFormSize = FormSizeOf(_initFMTDto);

        _currentFMTDto = null;
        _processMat?.Dispose();
        _processMat = null;
        _showMat?.Dispose();
        _showMat = null;
    }

    /// <summary>The size a cut sheet is scaled to: 640 pixels high when portrait, 480 wide otherwise.</summary>
    public static Size2d FormSizeOf(FmtDto? template)
    {
        if (template is null)
            return new Size2d(640, 480);
        var dimensions = template.Dimensions;
        if (template.IsVertical)
            return new Size2d((double)(dimensions.X / dimensions.Y * PortraitFormHeight), PortraitFormHeight);
        return new Size2d(LandscapeFormWidth, (double)(dimensions.Y / dimensions.X * LandscapeFormWidth));
    }

    /// <summary>The template's pixel geometry for a cut sheet <paramref name="width"/> pixels wide.</summary>
    public static void SetFormGeometry(FmtDto template, int width)
    {
        template.unitSize = (double)(width / template.Dimensions.X);
        template.radius = (int)(template.unitSize * 0.5 - 1);
        template.leftRectWidth = 2 * template.unitSize;
        template.dotRectHeight = 0.5 * template.unitSize;
        template.refPointOffset = new Point2d(2.5 * template.unitSize + 0.1 * template.unitSize, 0);
    }

    public void ClassicReset()
    {
        // A running search owns its markers: they are forgotten when it hands them back.
        if (_classicRun is null)
            _classicSearch.Reset();
        else
            _classicRunStale = true;
        _classicOpticalForm = null;
        _classicFormDto = null;
        ClassicHint = null;
    }

    /// <summary>The per-frame machine: match the expected code, then hand the frame to the family's reader.</summary>
    public override void UpdateRender()
    {
        if (texture is null || _sheetCut || _search is not null || _classicRun is not null)
            return;
        if (_qrState == QrState.None)
        {
            _formQr = DecodeFrame();
            _decodedFrame = texture.Version;
            if (_formQr.QrZXingResult is not null && _formQr.QrCode == _initFormQr.QrCode)
            {
                _qrState = _formQr.IsFmt ? QrState.FMT : QrState.Classic;
                _isValidQr = _formQr.IsValidQr;
            }
        }
        else
        {
            _isValidQr = _formQr!.IsValidQr;
        }

        if (!_isValidQr)
            return;

        if (_formQr!.IsTest == true)
        {
            if (!_isGeneralOptic && _dataQr is null)
                _dataQr = _formQr;
            if (_qrState == QrState.FMT)
                ValidateFmtOptic();
            else if (_qrState == QrState.Classic)
                ValidateClassicOptic();
            return;
        }

        // Trial codes (and codes that do not say) are never read here.
        _isValidQr = false;
        _qrState = QrState.None;
    }

    /// <summary>
    /// Reads one frame as the camera would deliver it (RGBA, top row first): the batch reader's and the
    /// tests' way in, on the same path as live frames.
    /// </summary>
    public void ReadFrame(Mat rgbaFrame) => ReadFrame(rgbaFrame, null);

    /// <summary>
    /// Reads one frame whose code the caller has already decoded (points bottom row first, as the texture decode
    /// reports them): the batch reader's decode looks harder than the camera's can afford to.
    /// </summary>
    public void ReadFrame(Mat rgbaFrame, BaseQr? code)
    {
        if (rgbaFrame.Type() != MatType.CV_8UC4)
            throw new ArgumentException("Frames are 8-bit RGBA.", nameof(rgbaFrame));
        if (rgbaMat is null || rgbaMat.Cols != rgbaFrame.Cols || rgbaMat.Rows != rgbaFrame.Rows)
        {
            rgbaMat?.Dispose();
            rgbaMat = new Mat(rgbaFrame.Rows, rgbaFrame.Cols, MatType.CV_8UC4);
            texture?.Dispose();
            texture = new Texture(rgbaFrame.Cols, rgbaFrame.Rows);
            _decodedFrame = -1;
        }
        rgbaFrame.CopyTo(rgbaMat);
        Korva.Engine.Camera.ImageRows.CopyFlipped(rgbaMat.AsSpan<byte>(), texture!.GetWritablePixels(), rgbaMat.Cols * 4);
        texture.Apply();
        // A caller's frame is read to the end before this returns.
        _callerFrame = true;
        _givenCode = code?.QrZXingResult is not null ? code : null;
        try
        {
            UpdateRender();
        }
        finally
        {
            _callerFrame = false;
            _givenCode = null;
        }
    }

    protected override void LateUpdate()
    {
        TakeSearchResult();
        base.LateUpdate();
    }

    // The live sheet search that has ended is judged on the main thread as a caller's frame would be.
    private void TakeSearchResult()
    {
        TakeClassicResult();
        if (_search is not { IsCompleted: true } search)
            return;
        _search = null;
        var read = search.GetAwaiter().GetResult();
        if (_searchAttempt != _attempt || _sheetCut || _currentFMTDto is null)
            return;
        if (Judge(read, _searchFrame))
            FMTReadUtils.ReadCroppedAreaFMT(this);
    }

    public void ValidateClassicOptic()
    {
        if (_classicOpticalForm is null && ClassicReadUtils.FindOpticFormFile(this) is null)
            return;
        if (ClassicReadUtils.CropClassicOpticArea(this))
            ClassicReadUtils.ReadCroppedAreaClassic(this);
    }

    public void ValidateFmtOptic()
    {
        if (_currentFMTDto is null)
        {
            if (_isGeneralOptic)
                return;
            if (_initFMTDto is null)
            {
                ShowNotify(Host.GetText("NOT_DEFINED_OPTIC_FORM"));
                return;
            }
            _currentFMTDto = _initFMTDto;
        }

        if (CropOpticFmtArea())
            FMTReadUtils.ReadCroppedAreaFMT(this);
    }

    /// <summary>
    /// Finds the sheet in the frame, cuts it straight at the template's size, checks its timing marks and judges its
    /// bubbles; true when all of it stands, and then the capture is stopped and the cut shown. A refused frame
    /// leaves the capture running, and the reader screen is told what would help. A live camera frame is searched
    /// off the main thread and judged in the frame its search ends; until then this returns false.
    /// </summary>
    public bool CropOpticFmtArea()
    {
        var template = _currentFMTDto!;
        // Decoding the same pixels again gives the same answer: the frame that matched the code reuses it.
        var frameCode = texture!.Version == _decodedFrame && _formQr?.QrZXingResult is not null ? _formQr : DecodeFrame();
        var qr = frameCode.QrZXingResult;
        var code = frameCode.QrCode;
        if (qr is null || !frameCode.IsValidQr || !frameCode.IsFmt || code == FmtQr.EmptyQr)
            return Refused(ReadRefusal.NoCode);
        // Another sheet slid under the camera after the first match must not be read as this test.
        if (code != _initFormQr.QrCode)
            return Refused(ReadRefusal.OtherCode);
        if (CodeFinders.FromTexture(qr, rgbaMat!.Rows) is not { } finders)
            return Refused(ReadRefusal.NoCode);

        var size = new Size((int)_fmtFormSize.Width, (int)_fmtFormSize.Height);
        if (!_callerFrame)
        {
            rgbaMat.CopyTo(_searchFrame);
            _searchAttempt = _attempt;
            var settings = _frameReader.Settings;
            _search = Task.Run(() =>
            {
                Cv2.SetNumThreads(settings.OpenCvThreads);
                return _frameReader.Read(_searchFrame, finders, template, size);
            });
            return false;
        }
        Cv2.SetNumThreads(_frameReader.Settings.OpenCvThreads);
        return Judge(_frameReader.Read(rgbaMat, finders, template, size), rgbaMat);
    }

    // What a sheet search came to: refused, doubted, or the sheet cut, the capture stopped and the cut shown.
    private bool Judge(FmtFrameRead read, Mat frame)
    {
        var template = _currentFMTDto!;
        _lastRead = read;
        if (read.Refusal == ReadRefusal.Doubt)
            return Doubted(read);
        if (!read.Read)
            return Refused(read.Refusal);

        _processMat ??= new Mat();
        frame.CopyTo(_processMat);
        ShowCut();
        _dotPointRowList = [.. template.rowDotPoints];

        StopCapture();
        _sheetCut = true;
        _hints.Clear();
        if (camRenderer is not null)
        {
            FMTReadUtils.UpdateFMTFormView(this, camRenderer,
                (int)Math.Round(_fmtFormSize.Width, MidpointRounding.ToEven), (int)Math.Round(_fmtFormSize.Height, MidpointRounding.ToEven));
            SetTexture(camRenderer, _showTexture);
        }
        return true;
    }

    // The cut as the teacher sees it: the grey reading image the marks were judged on (a second, colour warp
    // of the frame would cost as much as all the steps), and the display texture holding it bottom row first.
    private void ShowCut()
    {
        _showMat ??= new Mat();
        Cv2.CvtColor(_frameReader.Reading, _showMat, ColorConversionCodes.GRAY2RGBA);
        if (_showTexture is null || _showTexture.Width != _showMat.Cols || _showTexture.Height != _showMat.Rows)
        {
            _showTexture?.Dispose();
            _showTexture = new Texture(_showMat.Cols, _showMat.Rows);
        }
        Korva.Engine.Camera.ImageRows.CopyFlipped(_showMat.AsSpan<byte>(), _showTexture.GetWritablePixels(), _showMat.Cols * 4);
        _showTexture.Apply();
    }

    private bool Refused(ReadRefusal refusal)
    {
        _doubtFrames = 0;
        if (_hints.Next(refusal) is { } hint)
            Host.Dispatch(OpticReadEvent.UpdateProcessMessage, Host.GetText(hint));
        return false;
    }

    // A sheet that keeps a question too close to call is shown with those questions boxed, and the teacher is
    // asked to look and read it again: it is never read on a guess.
    private bool Doubted(FmtFrameRead read)
    {
        // Counted past the refusal, which starts the count again for every other reason.
        var doubtFrames = _doubtFrames + 1;
        Refused(ReadRefusal.Doubt);
        _doubtFrames = doubtFrames;
        if (_doubtFrames < _frameReader.Settings.DoubtFramesBeforeAsking)
            return false;
        _doubtFrames = 0;
        ShowCut();
        PauseCapture();
        var drawing = PreviewCanvas(_showMat!.Cols, _showMat.Rows);
        _showMat.CopyTo(drawing);
        PreviewDrawer.DrawDoubts(drawing, _currentFMTDto!, read.Marks!, read.Bubbles!.Doubts);
        var preview = PreviewTexture(drawing.Cols, drawing.Rows);
        Korva.Engine.Camera.ImageRows.CopyFlipped(drawing.AsSpan<byte>(), preview.GetWritablePixels(), drawing.Cols * 4);
        preview.Apply();
        Host.Dispatch(OpticReadEvent.ShowForm, preview);
        // The question goes in the hint above the sheet, not in a popup over it that would hide the boxed questions;
        // the screen's retry button reads again, its close button leaves.
        Host.Dispatch(OpticReadEvent.UpdateProcessMessage, Host.GetText(DoubtMessageKey));
        return false;
    }

    /// <summary>Pauses the camera and asks the teacher to retry or to leave.</summary>
    public void ShowNotify(string msg)
    {
        PauseCapture();
        Host.ShowPopup(msg, Host.GetText("ReTryBtn"), () => Host.Dispatch(OpticReadEvent.ReTry),
            Host.GetText("CancelBtn"), () => Host.Dispatch(OpticReadEvent.CloseMenu));
    }

    public static void SetTexture(TexturedQuad quad, Texture? image) => quad.Texture = image;

    /// <summary>The image the marks are drawn on for the preview, reused from read to read.</summary>
    internal Mat PreviewCanvas(int width, int height)
    {
        _previewCanvas.Create(height, width, MatType.CV_8UC4);
        return _previewCanvas;
    }

    /// <summary>The preview posted to the screen, reused while its size stays; a new size releases the old one.</summary>
    internal Texture PreviewTexture(int width, int height)
    {
        if (_previewTexture is null || _previewTexture.Width != width || _previewTexture.Height != height)
        {
            _previewTexture?.Dispose();
            _previewTexture = new Texture(width, height);
        }
        return _previewTexture;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopCapture();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseBuffers();
    }

    /// <summary>Frees the images and textures of the reading; for readers that never join an app's tree.</summary>
    public void ReleaseBuffers()
    {
        // A search still running owns the frame reader's buffers until it ends.
        if (_search is { } search)
        {
            ((IAsyncResult)search).AsyncWaitHandle.WaitOne();
            _search = null;
        }
        WaitForClassicRun();
        ClassicReset();
        _processMat?.Dispose();
        _showMat?.Dispose();
        _showTexture?.Dispose();
        _previewTexture?.Dispose();
        _frameReader.Dispose();
        _codeRescue.Dispose();
        _rescueGrey.Dispose();
        _classicSearch.Dispose();
        _classicStraight.Dispose();
        _previewCanvas.Dispose();
        _searchFrame.Dispose();
    }

    // The plain decode of the frame; when it finds nothing, now and then a second look on the straightened
    // outlines (every frame would cost a frame without a code several times its plain decode).
    private BaseQr DecodeFrame()
    {
        if (_givenCode is { } given)
            return given;
        var decoded = new BaseQr(texture!.Pixels, texture.Width, texture.Height);
        if (decoded.QrZXingResult is not null)
        {
            _framesWithoutCode = 0;
            return decoded;
        }
        if (_framesWithoutCode++ % _frameReader.Settings.RescueEveryFrames != 0 || rgbaMat is null)
            return decoded;
        Cv2.SetNumThreads(_frameReader.Settings.OpenCvThreads);
        Cv2.CvtColor(rgbaMat, _rescueGrey, ColorConversionCodes.RGBA2GRAY);
        return _codeRescue.Decode(_rescueGrey) is { } found ? BaseQr.OfFrameResult(found) : decoded;
    }

    private static void LookUpOnService(string qr, Action<ExamData> answer)
    {
        if (AppServices.ServiceManager is { } service)
            service.GetTestByQr(qr, e => answer(e));
        else
            answer(new ExamData { status = false, statusMessage = ServiceResponse.DEFAULT_MESSAGE });
    }
}
