using Korva.Engine.Rendering;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Platform;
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
    public const double MinSheetArea = 5000;
    public const double MaxSheetArea = 300000;
    public const int SheetCandidates = 5;

    // Sheet search threshold (frame) and timing-mark threshold (cut sheet).
    private const int SheetBlockSize = 75;
    private const double SheetC = 30;
    private const int DotBlockSize = 75;
    private const double DotC = 80;
    private const int StripInset = 5;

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
    private RotatedRect[]? _markerRects;
    private List<Mat>? _cornerMatList;
    private List<Rect>? _cornerRectList;
    private double _maxBoxArea;
    private double _minBoxArea;
    private bool _markerState;
    private bool[] _markers = new bool[4];
    private float _scaleDiff = 1;
    private List<Student> _students = [];
    private Student? _currentStudent;

    // Working buffers kept between frames so the per-frame step allocates no frame-sized images.
    private readonly Mat _greyMat = new();
    private readonly Mat _cutMat = new();
    private readonly Mat _readingMat = new();
    private readonly Mat _stripGrey = new();
    private readonly Mat _previewCanvas = new();
    private readonly Point2f[] _cutTargets = new Point2f[4];
    private readonly int[] _largest = new int[SheetCandidates];
    private readonly double[] _largestArea = new double[SheetCandidates];
    private Texture? _previewTexture;
    private bool _sheetCut;

    // The frame whose code the machine decoded itself: the sheet search of that frame reuses the result.
    private int _decodedFrame = -1;

    public RotatedRect[]? MarkerRects { get => _markerRects; set => _markerRects = value; }

    public List<Mat>? CornerMatList { get => _cornerMatList; set => _cornerMatList = value; }

    public List<Rect>? CornerRectList { get => _cornerRectList; set => _cornerRectList = value; }

    public bool MarkerState { get => _markerState; set => _markerState = value; }

    public float ScaleDiff { get => _scaleDiff; set => _scaleDiff = value; }

    public double MaxBoxArea { get => _maxBoxArea; set => _maxBoxArea = value; }

    public double MinBoxArea { get => _minBoxArea; set => _minBoxArea = value; }

    public bool[] Markers { get => _markers; set => _markers = value; }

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

    /// <summary>This attempt found, cut and measured its sheet; no further frame is read until a reset.</summary>
    public bool SheetCut => _sheetCut;

    /// <summary>
    /// Asks for the test of a sheet's code. The service's test-by-code request unless a host (the batch
    /// reader, a test) reads with its own key.
    /// </summary>
    public Action<string, Action<ExamData>> TestLookup { get; set; } = LookUpOnService;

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
        _cornerRectList = null;
        _markerRects = null;
        if (_cornerMatList is not null)
        {
            foreach (var mat in _cornerMatList)
                mat.Dispose();
        }
        _cornerMatList = null;
        _classicOpticalForm = null;
        _classicFormDto = null;
        ClassicHint = null;
        _markerState = false;
        _markers = new bool[4];
        _scaleDiff = 1;
    }

    /// <summary>The per-frame machine: match the expected code, then hand the frame to the family's reader.</summary>
    public override void UpdateRender()
    {
        if (texture is null || _sheetCut)
            return;
        if (_qrState == QrState.None)
        {
            _formQr = new BaseQr(texture.Pixels, texture.Width, texture.Height);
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
    public void ReadFrame(Mat rgbaFrame)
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
        UpdateRender();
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
                ShowNotify(LanguageManager.GetText("NOT_DEFINED_OPTIC_FORM"));
                return;
            }
            _currentFMTDto = _initFMTDto;
        }

        if (CropOpticFmtArea())
            FMTReadUtils.ReadCroppedAreaFMT(this);
    }

    /// <summary>Finds the sheet in the frame, cuts and scales it, sets the template's geometry and counts its timing marks.</summary>
    public bool CropOpticFmtArea()
    {
        var template = _currentFMTDto!;
        // Decoding the same pixels again gives the same answer: the frame that matched the code reuses it.
        var (qr, code, valid) = texture!.Version == _decodedFrame && _formQr?.QrZXingResult is { } decoded
            ? (decoded, _formQr.QrCode, _formQr.IsValidQr && _formQr.IsFmt && _formQr.QrCode != FmtQr.EmptyQr)
            : DecodeFmt(texture);
        if (!valid)
            return false;
        // Another sheet slid under the camera after the first match must not be read as this test.
        if (code != _initFormQr.QrCode)
            return false;

        _processMat ??= new Mat();
        rgbaMat!.CopyTo(_processMat);
        Cv2.CvtColor(_processMat, _greyMat, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(_greyMat, _greyMat, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, SheetBlockSize, SheetC);
        Cv2.BitwiseNot(_greyMat, _greyMat);
        Cv2.FindContours(_greyMat, out Point[][] contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);

        var corners = FindSheetCorners(contours, qr, template.cornerOrder);
        if (corners is null)
            return false;
        if (!QrStandsUpright(qr!, corners, _processMat.Rows))
            return false;

        if (CutForm(_processMat, corners) is not { } cut)
            return false;
        _showMat ??= new Mat();
        Cv2.Resize(cut, _showMat, new Size((int)_fmtFormSize.Width, (int)_fmtFormSize.Height));

        if (_showTexture is null || _showTexture.Width != _showMat.Cols || _showTexture.Height != _showMat.Rows)
        {
            _showTexture?.Dispose();
            _showTexture = new Texture(_showMat.Cols, _showMat.Rows);
        }

        SetFormGeometry(template, _showMat.Cols);

        _showMat.AsSpan<byte>().CopyTo(_showTexture.GetWritablePixels());
        _showTexture.Apply();

        _dotPointRowList ??= [];
        _dotPointRowList.Clear();
        if (!FindDataDots(out var rows))
            return false;
        template.rowDotPoints = rows;

        StopCapture();
        _sheetCut = true;
        if (camRenderer is not null)
        {
            FMTReadUtils.UpdateFMTFormView(this, camRenderer,
                (int)Math.Round(_fmtFormSize.Width, MidpointRounding.ToEven), (int)Math.Round(_fmtFormSize.Height, MidpointRounding.ToEven));
            SetTexture(camRenderer, _showTexture);
        }
        return true;
    }

    /// <summary>
    /// The sheet's corners in the template's order: the first of the five largest contours whose area is
    /// within the sheet limits and whose outline simplifies to four vertices.
    /// </summary>
    public List<Point2f>? FindSheetCorners(Point[][] contours, ZXing.Result? qr, IReadOnlyList<int> cornerOrder)
    {
        if (contours.Length < SheetCandidates)
            return null;
        var count = 0;
        for (var i = 0; i < contours.Length; i++)
        {
            var area = Cv2.ContourArea(contours[i]);
            // Strictly larger moves ahead, so equal areas keep the order the search gave.
            var at = count;
            while (at > 0 && area > _largestArea[at - 1])
                at--;
            if (at >= SheetCandidates)
                continue;
            for (var k = Math.Min(count, SheetCandidates - 1); k > at; k--)
            {
                _largest[k] = _largest[k - 1];
                _largestArea[k] = _largestArea[k - 1];
            }
            _largest[at] = i;
            _largestArea[at] = area;
            count = Math.Min(count + 1, SheetCandidates);
        }

        for (var k = 0; k < count; k++)
        {
            var contour = contours[_largest[k]];
            var area = _largestArea[k];
            if (area is < MinSheetArea or > MaxSheetArea)
                continue;
            var floats = new Point2f[contour.Length];
            for (var p = 0; p < contour.Length; p++)
                floats[p] = new Point2f(contour[p].X, contour[p].Y);
            var approx = Cv2.ApproxPolyDP(floats, 0.04 * Cv2.ArcLength(contour, true), true);
            if (approx.Length != 4)
                continue;
            if (approx.GetSortedPoints(qr, cornerOrder) is { Count: 4 } sorted)
                return sorted;
        }
        return null;
    }

    /// <summary>
    /// The perspective cut: corner 0 to the top-left, 1 to the bottom-left, 2 to the top-right and 3 to the
    /// bottom-right of an image of the source's size. None with fewer than four corners. The cut is the
    /// reader's own buffer, valid until the next cut.
    /// </summary>
    public Mat? CutForm(Mat src, List<Point2f> corners)
    {
        if (corners.Count < 4)
            return null;
        using var transform = SheetTransform(corners, src.Cols, src.Rows);
        Cv2.WarpPerspective(src, _cutMat, transform, new Size(src.Cols, src.Rows));
        return _cutMat;
    }

    // Corners 0 to 3 onto the top-left, bottom-left, top-right and bottom-right of a w × h image.
    private Mat SheetTransform(List<Point2f> corners, int w, int h)
    {
        _cutTargets[0] = new Point2f(0, 0);
        _cutTargets[1] = new Point2f(0, h);
        _cutTargets[2] = new Point2f(w, 0);
        _cutTargets[3] = new Point2f(w, h);
        Span<Point2f> from = [corners[0], corners[1], corners[2], corners[3]];
        return Cv2.GetPerspectiveTransform(from.ToArray(), _cutTargets);
    }

    /// <summary>Counts the timing marks on the mirrored cut; true when there is one per template row.</summary>
    public bool FindDataDots(out List<RotatedRect> rows)
    {
        rows = [];
        Cv2.Flip(_showMat!, _readingMat, FlipMode.X);
        FindRoiDot(_readingMat);
        StableSortByCentreY(_dotPointRowList!);
        if (_dotPointRowList!.Count == _currentFMTDto!.Rows)
        {
            rows.AddRange(_dotPointRowList);
            return true;
        }
        if (_dotPointRowList.Count > _currentFMTDto.Rows)
            _dotPointRowList.Clear();
        return false;
    }

    /// <summary>Finds the timing marks in the strip along the template's reference edge of <paramref name="src"/>.</summary>
    public void FindRoiDot(Mat src)
    {
        _dotPointRowList ??= [];
        _dotPointRowList.Clear();
        var template = _currentFMTDto!;
        var x = template.RefType == FmtRefType.D ? StripInset : _showMat!.Cols - template.leftRectWidth - StripInset;
        var strip = new Rect((int)x, StripInset, (int)template.leftRectWidth, _showMat!.Rows - 2 * StripInset);
        strip = strip.Intersect(new Rect(0, 0, src.Cols, src.Rows));
        if (strip.Width <= 0 || strip.Height <= 0)
            return;
        using var view = new Mat(src, strip);
        Cv2.CvtColor(view, _stripGrey, ColorConversionCodes.RGB2GRAY);
        Cv2.AdaptiveThreshold(_stripGrey, _stripGrey, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, DotBlockSize, DotC);
        Cv2.BitwiseNot(_stripGrey, _stripGrey);
        Cv2.FindContours(_stripGrey, out Point[][] dots, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        foreach (var dot in dots)
            _dotPointRowList.Add(Cv2.MinAreaRect(dot));
        AppLogger.Info("------------------> DOT COUNT: {0}", _dotPointRowList.Count);
    }

    /// <summary>Pauses the camera and asks the teacher to retry or to leave.</summary>
    public void ShowNotify(string msg)
    {
        PauseCapture();
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg
        {
            msg = msg,
            useOkBtn = true,
            useCancelBtn = true,
            okBtnText = LanguageManager.GetText("ReTryBtn"),
            cancelBtnText = LanguageManager.GetText("CancelBtn"),
            okBtnAction = _ =>
            {
                MenuManager.CloseNotify(AppNotificationType.Popup);
                DispatchManager.Instance?.Dispatch(OpticReadEvent.ReTry);
            },
            cancelBtnAction = _ =>
            {
                MenuManager.CloseNotify(AppNotificationType.Popup);
                DispatchManager.Instance?.Dispatch(OpticReadEvent.CloseMenu);
            },
        });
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
        ClassicReset();
        _processMat?.Dispose();
        _showMat?.Dispose();
        _showTexture?.Dispose();
        _previewTexture?.Dispose();
        _greyMat.Dispose();
        _cutMat.Dispose();
        _readingMat.Dispose();
        _classicWarped.Dispose();
        _classicStraight.Dispose();
        _stripGrey.Dispose();
        _previewCanvas.Dispose();
    }

    // A straight cut of a printed sheet never shows its code mirrored. When the sheet lies far off centre
    // or turned, the corner ranks can swap and the cut comes out transposed (a mirror image); its bubbles
    // would be read in the wrong cells, so such a frame is refused.
    private bool QrStandsUpright(ZXing.Result qr, List<Point2f> corners, int frameRows)
    {
        if (qr.ResultPoints is not { Length: >= 3 } points || points[0] is null || points[1] is null || points[2] is null)
            return false;
        var h = _processMat!.Rows;
        using var transform = SheetTransform(corners, _processMat.Cols, h);
        // Decoder rows count from the frame's last row; the cut is mirrored into the reading image.
        var found = Cv2.PerspectiveTransform(
            [
                new Point2f(points[0].X, frameRows - 1 - points[0].Y),
                new Point2f(points[1].X, frameRows - 1 - points[1].Y),
                new Point2f(points[2].X, frameRows - 1 - points[2].Y),
            ], transform);
        // In reading-image coordinates (y down) after the mirror: bottom-left, top-left, top-right finders.
        var bottomLeft = new Point2f(found[0].X, h - found[0].Y);
        var topLeft = new Point2f(found[1].X, h - found[1].Y);
        var topRight = new Point2f(found[2].X, h - found[2].Y);
        var across = topRight - topLeft;
        var down = bottomLeft - topLeft;
        return across.X * down.Y - across.Y * down.X > 0;
    }

    private static (ZXing.Result? Qr, string Code, bool Valid) DecodeFmt(Texture frame)
    {
        var fmt = new FmtQr(frame.Pixels, frame.Width, frame.Height);
        return (fmt.QrZXingResult, fmt.QrCode, fmt.IsValidQr);
    }

    private static void StableSortByCentreY(List<RotatedRect> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Center.Y > item.Center.Y)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static void LookUpOnService(string qr, Action<ExamData> answer)
    {
        if (AppServices.ServiceManager is { } service)
            service.GetTestByQr(qr, e => answer(e));
        else
            answer(new ExamData { status = false, statusMessage = ServiceResponse.DEFAULT_MESSAGE });
    }
}
