using Korva.Framework.Utils;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic;
using ZXing.Common;
using ZXing;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>
/// The code reader's camera view: decodes every frame until a QR code or a barcode is found, then stops
/// the camera and reports the symbol.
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

    /// <summary>Called once a code has been decoded.</summary>
    public Action<Result>? OnReadComplete;

    /// <summary>A code already refused: seen again while it stays under the camera, it is passed over.</summary>
    public string? IgnoredCode { get; set; }

    public string Code => _code;

    public OpticSystem OpticSystem => _opticSystem;

    public void Init(OpticSystem opticSystem)
    {
        _opticSystem = opticSystem;
        IgnoredCode = null;
        Initialize();
    }

    public override void UpdateRender()
    {
        // Varsel sheets are not read by this build: in that mode the frames are only shown.
        if (_opticSystem == OpticSystem.Fmt_Classic && texture is not null)
            Decode(texture.Pixels, texture.Width, texture.Height);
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
}
