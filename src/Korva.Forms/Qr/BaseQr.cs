using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// The payload callers hold: picks the family by the code's length (28 characters is FMT, anything
/// else classic) and answers through the family's payload.
/// </summary>
public class BaseQr : AbsQr
{
    public const int MinLength = 6;
    public const int MaxLength = 28;

    protected FmtQr? _fmtQr;
    protected ClassicQr? _classicQr;

    public BaseQr()
    {
    }

    public BaseQr(string? qrCode)
    {
        if (!string.IsNullOrEmpty(qrCode))
            ParseQrText(qrCode);
    }

    public BaseQr(Result? result)
    {
        _qrZXingResult = result;
        if (!string.IsNullOrEmpty(result?.Text))
            ParseQrText(result.Text);
    }

    /// <summary>A payload of a decode made elsewhere, taken exactly as a decode of a frame is (<see cref="AbsQr.SetQrByResult"/>).</summary>
    public static BaseQr OfFrameResult(Result? result)
    {
        var qr = new BaseQr();
        qr.SetQrByResult(result);
        return qr;
    }

    /// <summary>Decodes one frame: RGBA pixels, bottom row first, as the engine's textures hold them.</summary>
    public BaseQr(ReadOnlySpan<byte> rgba, int width, int height) => SetQrByTexture(rgba, width, height);

    public override bool IsValidQr => isNumeric && _qrCode.Length is >= MinLength and <= MaxLength;

    /// <summary>No answer when the code's exam type does not say.</summary>
    public virtual bool? IsTest => _fmtQr is not null ? _fmtQr.IsTest : _classicQr?.IsTest;

    /// <summary>A valid FMT code printed for one student.</summary>
    public virtual bool IsStudentForm => _fmtQr?.IsStudentForm ?? false;

    public bool IsFmt => _qrCode.Length == FmtQr.Length;

    public FmtQr? fmtQr => _fmtQr;

    public ClassicQr? classicQr => _classicQr;

    public override void SetQrByResult(Result? result)
    {
        _fmtQr = null;
        _classicQr = null;
        base.SetQrByResult(result);
    }

    public override void ParseQrText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            _qrCode = "";
            _qrInfo = null;
            return;
        }
        _qrInfo = text;
        var piece = QrUtils.LastPiece(text);
        if (piece.Length >= MinLength)
            _qrCode = piece;
        isNumeric = QrUtils.IsNumeric(_qrCode);
        if (_qrCode.Length == FmtQr.Length)
        {
            _fmtQr = new FmtQr(_qrCode);
            _classicQr = null;
        }
        else
        {
            _classicQr = new ClassicQr(_qrCode);
            _fmtQr = null;
        }
    }

    public override string? GetProperty(int key)
    {
        if (!IsValidQr)
            return null;
        return _fmtQr is not null ? _fmtQr.GetProperty(key) : _classicQr?.GetProperty(key);
    }
}
