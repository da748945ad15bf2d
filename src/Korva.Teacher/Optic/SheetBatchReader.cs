using System.Diagnostics;
using Korva.Engine.Nodes;
using Korva.Forms.Classic;
using Korva.Forms.Qr;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Varsel;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Korva.Teacher.Optic;

/// <summary>
/// Reads still images with the live reader's own steps: an FMT sheet goes through the frame steps directly (the
/// code decoded once, no display or preview drawn), a classic sheet through the read controller fed the image as
/// a camera frame; the answer key is given (or a neutral one) instead of fetched. One instance per thread; the
/// template store must exist before the first read.
/// </summary>
public sealed class SheetBatchReader : IDisposable
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    /// <summary>
    /// An image larger than the camera frame refused at that size (its FMT sheet too small, its code too fine) is read
    /// again at up to this frame size (a webcam's 1280 x 720, a phone's 1280 x 960 are read at their own size).
    /// </summary>
    public const int LargeFrameWidth = 1280;
    public const int LargeFrameHeight = 960;

    /// <summary>A photo without a code is looked at for a marked form at its own size up to this side (pixels).</summary>
    public const int VarselMaxSide = 1600;

    /// <summary>The refusal of an image that shows neither a code nor a marked form.</summary>
    public const string NeitherFound = "no code or marked form";

    private static readonly Dictionary<DecodeHintType, object> FinderHints = new() { [DecodeHintType.TRY_HARDER] = true };

    // A cell character no exam option uses: without a key every answer reads as the letter marked first.
    private const char NeutralKey = 'Z';

    private readonly OpticReadModule _reader;
    private readonly FmtFrameReader _frames = new();
    private readonly Func<string, string?> _keyFor;
    private readonly Mat _frame = new();
    private readonly Mat _photo = new();
    private readonly VarselSheetReader _varsel = new();
    private readonly MarkJudge _judge = MarkJudge.ForMarkerSheets();
    private readonly Mat _grey = new();
    private readonly CodeRescue _rescue = new(ReaderSettings.Default);
    private byte[] _texture = [];
    // The last FMT sheet found was small in its frame (see ReaderSettings.SmallSheetPitchPx).
    private bool _smallSheet;
    // The code decoded in the camera-sized frame, for the read at the photo's own size.
    private Result? _cameraCode;
    private int _cameraRows;
    private int _cameraCols;
    private byte[] _levels = [];

    /// <summary>A reader grading each sheet with the key of its code, where there is one.</summary>
    public SheetBatchReader(Func<string, string?> keyFor)
    {
        _keyFor = keyFor;
        _reader = new Node("BatchReader").AddComponent<OpticReadModule>();
        // The key is applied here, not asked for; nothing is shown or picked.
        _reader.TestLookup = (_, _) => { };
    }

    /// <summary>
    /// Reads one image (BGR, BGRA or grey, any size; scaled to fit the camera frame size, and read again as an FMT or
    /// classic sheet at up to <see cref="LargeFrameWidth"/> x <see cref="LargeFrameHeight"/> when it is refused at the
    /// camera size for any reason but a doubt).
    /// </summary>
    public SheetReadResult Read(string name, Mat image)
    {
        var clock = Stopwatch.StartNew();
        _smallSheet = false;
        _cameraCode = null;
        ToCameraFrame(image, _frame);
        var read = Read(name, image, clock, largeFrame: false);
        // A doubt is not looked at again, unless the sheet was small in the camera frame (its doubts are the size's):
        // a second look at a mark on the boundary is a second chance to misread it.
        if (read.error is null || (read.error == "doubtful marks" && !_smallSheet) || (image.Cols <= FrameWidth && image.Rows <= FrameHeight))
            return read;
        // The camera size halved the sheet's rows, the code's modules or the outline's stroke; the image's own pixels
        // may hold them.
        ToFrame(image, _frame, LargeFrameWidth, LargeFrameHeight);
        var again = Read(name, image, clock, largeFrame: true);
        return again.error is null ? again : read;
    }

    // Reads _frame. A marked form is not read at the large frame size: it was already looked for at the photo's own.
    // A classic sheet is straightened by its markers at the frame's size and graded at its layout's or the camera's.
    private SheetReadResult Read(string name, Mat image, Stopwatch clock, bool largeFrame)
    {
        var code = new BaseQr(Texture(_frame), _frame.Cols, _frame.Rows);
        if (code.QrZXingResult is null)
        {
            // A small code on a tilted or soft sheet: a second look on the straightened outlines.
            Cv2.CvtColor(_frame, _grey, ColorConversionCodes.RGBA2GRAY);
            code = BaseQr.OfFrameResult(_rescue.Decode(_grey));
        }
        // A photo's own pixels hold its sensor noise and sharpening, which the camera size averages away: a code
        // read only there is taken over, its points scaled to this frame.
        if (code.QrZXingResult is null && largeFrame && _cameraCode is not null)
            code = BaseQr.OfFrameResult(Scaled(_cameraCode, _cameraCols, _cameraRows, _frame.Cols, _frame.Rows));
        if (!largeFrame)
            (_cameraCode, _cameraCols, _cameraRows) = (code.QrZXingResult, _frame.Cols, _frame.Rows);
        if (code.QrZXingResult is null)
            return largeFrame ? Failed(name, null, "no code", clock) : ReadVarsel(name, image, clock);
        if (!code.IsValidQr)
            return Failed(name, null, "no code", clock);
        _reader.Prepare(code.QrCode);
        if (code.IsTest != true)
            return Failed(name, code.QrCode, "not a test code", clock);
        if (_reader.IsGeneralOptic)
            return Failed(name, code.QrCode, "a general form", clock);
        if (!code.IsFmt)
            return ReadClassic(name, code, clock);
        if (_reader.InitFmtDto is null)
            return Failed(name, code.QrCode, $"no template for optic type {code.GetProperty((int)QrProperty.OpticType)}", clock);

        if (CodeFinders.FromTexture(code.QrZXingResult, _frame.Rows) is not { } finders)
            return Failed(name, code.QrCode, "no code", clock);
        // The template just loaded for this code is this sheet's own: it takes the marks, the texts and the grades.
        var template = _reader.InitFmtDto;
        var formSize = OpticReadModule.FormSizeOf(template);
        Cv2.SetNumThreads(_frames.Settings.OpenCvThreads);
        var read = _frames.Read(_frame, finders, template, new Size((int)formSize.Width, (int)formSize.Height));
        _smallSheet = read.Sheet is { } sheet && sheet.FarRowPitch < _frames.Settings.SmallSheetPitchPx;
        if (!read.Read)
            return Failed(name, code.QrCode, Reason(read.Refusal), clock);

        template.SetMarkedCells();
        var studentNo = template.GetPanel("STUDENTNUMBER")?.panelResult ?? "";
        var questions = template.Panels.Where(p => p.IsExam).Sum(p => p.questionLength);
        var answerKey = _keyFor(code.QrCode) is { Length: > 0 } given ? given : null;
        template.SetQuestionAnswer(answerKey ?? new string(NeutralKey, questions));
        template.SetExamPanelResults();
        var answers = template.studentAnswers ?? "";
        var booklet = template.GetPanel("BOOKLET")?.panelResult ?? "";
        clock.Stop();
        if (answerKey is null)
            return new SheetReadResult(name, code.QrCode, studentNo, booklet, answers, clock.Elapsed.TotalMilliseconds);
        var kept = template.answerKeys ?? "";
        int correct = 0, empty = 0;
        for (var i = 0; i < answers.Length && i < kept.Length; i++)
        {
            if (answers[i] == Forms.Fmt.FmtDto.EmptyAnswer)
                empty++;
            else if (answers[i] == kept[i])
                correct++;
        }
        return new SheetReadResult(name, code.QrCode, studentNo, booklet, answers, clock.Elapsed.TotalMilliseconds,
            correct: correct, wrong: answers.Length - correct - empty, empty: empty);
    }

    // Without a read code the image may be a marked form: its exam id names the test, with no key its answers are
    // the marks. A refusal names the family the image shows: a marked form once its form is known, a coded sheet when
    // a code is seen that did not read, neither when the image shows neither.
    // The form is cut from the photo at its own size (up to a limit): its cut is as wide as a camera frame, so a form
    // far off in a large photo keeps the detail the camera frame's scale would take away.
    private SheetReadResult ReadVarsel(string name, Mat image, Stopwatch clock)
    {
        ToFrame(image, _photo, VarselMaxSide);
        using var read = _varsel.Read(_photo, _judge);
        if (read is not null && read.ExamId > VarselSheetReader.ExamIdBase)
        {
            var answers = VarselReadModule.AnswersString(read.Answers, new string('O', read.Answers.Count));
            clock.Stop();
            return new SheetReadResult(name, null, read.StudentNo, "", answers, clock.Elapsed.TotalMilliseconds, examId: read.ExamId);
        }
        var failure = read is null ? _varsel.LastFailure : "no exam id";
        if (failure is "doubtful marks" or "no exam id")
            return Failed(name, null, "marked form not read: " + failure, clock);
        if (ShowsCode(_frame))
            return Failed(name, null, "no code", clock);
        return Failed(name, null, failure.StartsWith("form type", StringComparison.Ordinal) ? "marked form not read: " + failure : NeitherFound, clock);
    }

    // The code's three finder squares are found in far more images than the code decodes in: a sheet with a code.
    private bool ShowsCode(Mat frame)
    {
        Cv2.CvtColor(frame, _grey, ColorConversionCodes.RGBA2GRAY);
        var count = _grey.Rows * _grey.Cols;
        if (_levels.Length != count)
            _levels = new byte[count];
        _grey.AsSpan<byte>().CopyTo(_levels);
        var bits = new HybridBinarizer(new RGBLuminanceSource(_levels, _grey.Cols, _grey.Rows, RGBLuminanceSource.BitmapFormat.Gray8)).BlackMatrix;
        try
        {
            return bits is not null && new Detector(bits).detect(FinderHints) is not null;
        }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    // A classic sheet: its layout by optic type, graded with the code's key or a neutral one of the type's length.
    private SheetReadResult ReadClassic(string name, BaseQr code, Stopwatch clock)
    {
        var opticType = code.GetProperty((int)QrProperty.OpticType);
        if (ClassicLayouts.GetOpticForm(opticType) is null || ClassicOpticTypes.Find(opticType) is not { } type)
            return Failed(name, code.QrCode, $"no layout for optic type {opticType}", clock);
        var answerKey = _keyFor(code.QrCode) is { Length: > 0 } given ? given : null;
        var key = answerKey ?? new string(NeutralKey, type.Questions);
        _reader.TestByIdLookup = (_, answer) => answer(new ExamData { status = true, CevapAnahtari = key, SecenekSayisi = type.Options });
        _reader.CurrentExam = null;
        _reader.ClassicRefusal = null;
        _reader.ReadFrame(_frame, code);
        if (_reader.ClassicRefusal is { } refusal)
            return Failed(name, code.QrCode, refusal == OMRUtilsOriginal.Doubt ? "doubtful marks" : "not graded: " + refusal, clock);
        if (!_reader.SheetCut)
            return Failed(name, code.QrCode, _reader.ClassicHint == ReaderHints.MoveCloser ? "sheet too small" : "sheet not found", clock);
        if (_reader.CurrentExam?.studentAnswer is not { Length: > 0 } answers)
            return Failed(name, code.QrCode, "doubtful marks", clock);
        clock.Stop();
        if (answerKey is null)
            return new SheetReadResult(name, code.QrCode, _reader.StudentNo, "", answers, clock.Elapsed.TotalMilliseconds);
        var upper = answerKey.ToUpperInvariant();
        int correct = 0, empty = 0;
        for (var i = 0; i < answers.Length && i < upper.Length; i++)
        {
            if (answers[i] == 'O')
                empty++;
            else if (answers[i] == upper[i])
                correct++;
        }
        return new SheetReadResult(name, code.QrCode, _reader.StudentNo, "", answers, clock.Elapsed.TotalMilliseconds,
            correct: correct, wrong: answers.Length - correct - empty, empty: empty);
    }

    public void Dispose()
    {
        _reader.ReleaseBuffers();
        _frames.Dispose();
        _frame.Dispose();
        _photo.Dispose();
        _judge.Dispose();
        _varsel.Dispose();
        _grey.Dispose();
        _rescue.Dispose();
    }

    // The camera hands the reader RGBA frames of its own size; a photo is scaled down to fit one.
    private static void ToCameraFrame(Mat image, Mat frame) => ToFrame(image, frame, FrameWidth, FrameHeight);

    private static void ToFrame(Mat image, Mat frame, int maxSide) => ToFrame(image, frame, maxSide, maxSide);

    private static void ToFrame(Mat image, Mat frame, int maxWidth, int maxHeight)
    {
        var code = image.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        if (image.Cols <= maxWidth && image.Rows <= maxHeight)
        {
            Cv2.CvtColor(image, frame, code);
            return;
        }
        var scale = Math.Min((double)maxWidth / image.Cols, (double)maxHeight / image.Rows);
        using var small = new Mat();
        Cv2.Resize(image, small, new Size((int)(image.Cols * scale), (int)(image.Rows * scale)), 0, 0, InterpolationFlags.Area);
        Cv2.CvtColor(small, frame, code);
    }

    // A decode's points (rows counted from the last) moved from a frame of one size to the same image at another.
    private static Result Scaled(Result code, int cols, int rows, int toCols, int toRows)
    {
        double sx = (double)toCols / cols, sy = (double)toRows / rows;
        var points = code.ResultPoints.Select(p => p is null ? null : new ResultPoint(
            (float)((p.X + 0.5) * sx - 0.5), (float)(toRows - 1 - ((rows - 1 - p.Y + 0.5) * sy - 0.5)))).ToArray();
        return new Result(code.Text, code.RawBytes, points, code.BarcodeFormat);
    }

    // The decoder reads pixels bottom row first, as the camera's texture holds them.
    private byte[] Texture(Mat frame)
    {
        var rowBytes = frame.Cols * 4;
        if (_texture.Length != rowBytes * frame.Rows)
            _texture = new byte[rowBytes * frame.Rows];
        Korva.Engine.Camera.ImageRows.CopyFlipped(frame.AsSpan<byte>(), _texture, rowBytes);
        return _texture;
    }

    // The refusal as the batch reader's lines say it.
    private static string Reason(ReadRefusal refusal) => refusal switch
    {
        ReadRefusal.SheetTooSmall => "sheet too small",
        ReadRefusal.TooDark => "too dark",
        ReadRefusal.Blurred => "blurred",
        ReadRefusal.TimingMarks => "timing marks",
        ReadRefusal.Mirrored => "mirrored",
        ReadRefusal.Doubt => "doubtful marks",
        _ => "sheet not found",
    };

    private static SheetReadResult Failed(string name, string? code, string error, Stopwatch clock) =>
        new(name, code, null, null, null, clock.Elapsed.TotalMilliseconds, error);
}
