using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Varsel;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;
using OpenCvSharp;
using ZXing.Common;
using ZXing;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>
/// The code reader's camera view: decodes every frame until a QR code or a barcode is found, then stops
/// the camera and reports the symbol. In marked-form mode it reads each frame's form for its exam id instead,
/// asks the service for that test (one request at a time) and reports the exam id once the test is known.
/// </summary>
public sealed class CodeReaderUI : AbsDetectUI
{
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = true,
        // No format list: every symbol format is looked for.
        Options = new DecodingOptions { TryHarder = false },
    };

    private byte[] _luminances = [];
    private string _code = "";
    private OpticSystem _opticSystem;
    private Mat? _processMat;
    private VarselSheetReader? _varselForms;
    private bool _serviceProcess;

    /// <summary>Called once a code has been decoded.</summary>
    public Action<Result>? OnReadComplete;

    /// <summary>Called with the exam id once the service has confirmed a marked form's test.</summary>
    public Action<int>? OnReadVarselComplete;

    /// <summary>The test the service returned for the marked form.</summary>
    public ExamData? selectedExamData { get; set; }

    /// <summary>Asks for the test of an exam id: the service's request unless a host (a test) answers itself.</summary>
    public Action<int, Action<ExamData>> TestLookup { get; set; } = LookUpOnService;

    /// <summary>A code already refused: seen again while it stays under the camera, it is passed over.</summary>
    public string? IgnoredCode { get; set; }

    public string Code => _code;

    public OpticSystem OpticSystem => _opticSystem;

    public void Init(OpticSystem opticSystem)
    {
        _serviceProcess = false;
        selectedExamData = null;
        _opticSystem = opticSystem;
        _varselForms ??= new VarselSheetReader();
        IgnoredCode = null;
        Initialize();
    }

    public override void UpdateRender()
    {
        if (_opticSystem == OpticSystem.Varsel)
        {
            if (rgbaMat is not null)
                ReadVarsel(rgbaMat);
        }
        else if (texture is not null)
            Decode(texture.Pixels, texture.Width, texture.Height);
    }

    /// <summary>Reads one frame (RGBA, top row first) for a marked form's exam id and asks for its test.</summary>
    public void ReadVarsel(Mat frame)
    {
        _varselForms ??= new VarselSheetReader();
        _processMat ??= new Mat();
        frame.CopyTo(_processMat);
        using var read = _varselForms.Read(_processMat);
        if (read is null)
            return;
        AppLogger.Info("OPTIC ID {0}", read.Form.Id[..4]);
        AppLogger.Info("UNITSIZE {0}X{1}", read.Unit.Width, read.Unit.Height);
        AppLogger.Info("ExamId int {0}", read.ExamId);
        if (read.ExamId <= VarselSheetReader.ExamIdBase || _serviceProcess)
            return;
        _serviceProcess = true;
        var examId = read.ExamId;
        TestLookup(examId, e =>
        {
            if (!e.status)
            {
                _serviceProcess = false;
                MenuManager.OpenNotify(AppNotificationType.TopAlign, e.statusMessage, true);
                return;
            }
            AppLogger.Info("GET VARSEL EXAM DATA {0} {1}", e.Adi, examId);
            StopCapture();
            selectedExamData = e;
            OnReadVarselComplete?.Invoke(examId);
        });
    }

    /// <summary>Decodes one frame (RGBA); the first symbol found stops the camera and is reported.</summary>
    public void Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var count = width * height;
        if (count <= 0 || rgba.Length < count * 4)
            return;
        if (_luminances.Length != count)
            _luminances = new byte[count];
        for (int i = 0, p = 0; i < count; i++, p += 4)
            _luminances[i] = (byte)((rgba[p] * 19595 + rgba[p + 1] * 38470 + rgba[p + 2] * 7471) >> 16);

        Result? result;
        try
        {
            result = _reader.Decode(new PlanarYUVLuminanceSource(_luminances, width, height, 0, 0, width, height, false));
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            AppLogger.Error("Decode: {0}", e.Message);
            return;
        }
        if (result is null || result.Text == IgnoredCode)
            return;
        _code = result.Text;
        StopCapture();
        OnReadComplete?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _processMat?.Dispose();
        _varselForms?.Dispose();
    }

    private static void LookUpOnService(int examId, Action<ExamData> answer)
    {
        if (AppServices.ServiceManager is { } service)
            service.GetVarselTestByFormId(examId, e => answer(e));
        else
            answer(new ExamData { status = false, statusMessage = ServiceResponse.DEFAULT_MESSAGE });
    }
}
