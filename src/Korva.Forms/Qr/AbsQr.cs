using ZXing;

namespace Korva.Forms.Qr;

/// <summary>A parsed QR payload: the code (the digits at the end of the decoded text) and its fields.</summary>
public abstract class AbsQr
{
    public Dictionary<int, string?> qrProperties = [];
    public bool isNumeric;
    protected Result? _qrZXingResult;
    protected string _qrCode = "";
    protected string? _qrInfo;
    protected QrResult? _qrResult;

    public abstract bool IsValidQr { get; }

    public QrResult? qrResult
    {
        get => _qrResult;
        set => _qrResult = value;
    }

    /// <summary>The decode result; none when the payload was built from a text.</summary>
    public Result? QrZXingResult => _qrZXingResult;

    /// <summary>The whole decoded text.</summary>
    public string? QrInfo
    {
        get => _qrInfo;
        set => _qrInfo = value;
    }

    /// <summary>The code; empty when none was taken.</summary>
    public string QrCode
    {
        get => _qrCode;
        set => _qrCode = value ?? "";
    }

    /// <summary>What the code is when none was taken.</summary>
    protected virtual string NoCode => "";

    /// <summary>
    /// Decodes one frame (RGBA, bottom row first as the engine's textures are) and parses the text of a
    /// QR code found there. Anything else (no symbol, another format, a text that cannot be cut) leaves
    /// no result, no code and no text.
    /// </summary>
    public void SetQrByTexture(ReadOnlySpan<byte> rgba, int width, int height) => SetQrByResult(QrFrameDecoder.Shared.Decode(rgba, width, height));

    /// <summary>
    /// Takes a decode result made elsewhere (points as the texture decode reports them, bottom row first) as
    /// <see cref="SetQrByTexture"/> takes its own; none leaves no result, no code and no text.
    /// </summary>
    public virtual void SetQrByResult(Result? result)
    {
        _qrZXingResult = null;
        _qrResult = null;
        _qrInfo = null;
        _qrCode = NoCode;
        qrProperties.Clear();
        isNumeric = false;

        if (result is null || result.BarcodeFormat != BarcodeFormat.QR_CODE || QrResult.TryCreate(result) is not { } record)
            return;
        _qrZXingResult = result;
        _qrResult = record;
        _qrInfo = result.Text;
        if (!string.IsNullOrEmpty(result.Text))
            ParseQrText(result.Text);
    }

    public abstract void ParseQrText(string? text);

    /// <summary>A parsed field by <see cref="QrProperty"/> key, or none.</summary>
    public abstract string? GetProperty(int key);
}
