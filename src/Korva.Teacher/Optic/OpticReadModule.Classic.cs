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
    private readonly Mat _classicWarped = new();
    private readonly Mat _classicStraight = new();
    private readonly Mat _classicGrey = new();
    private readonly CornerMarkers _classicMarkers = new();

    public OpticalForm? ClassicOpticalForm { get => _classicOpticalForm; set => _classicOpticalForm = value; }

    public FormDTO? ClassicFormDto { get => _classicFormDto; set => _classicFormDto = value; }

    /// <summary>The frame straightened by the projected layout.</summary>
    public Mat ClassicWarped => _classicWarped;

    /// <summary>The sheet straightened by its corner markers.</summary>
    public Mat ClassicStraight => _classicStraight;

    /// <summary>The grey of the current frame, for the corner marker search.</summary>
    public Mat ClassicGrey => _classicGrey;

    public CornerMarkers ClassicMarkers => _classicMarkers;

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
