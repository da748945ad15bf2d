using ZXing.Common;
using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// Decodes the QR code of one camera frame: a single attempt on the frame as it is, TryHarder off, QR codes only.
/// A QR symbol's finder patterns are found in any orientation, so the frame is never turned and retried: the
/// result points are always in the frame's own coordinates. The pixels are handed over as they come (the
/// engine's textures are bottom row first), so result points count rows from the frame's last row.
/// </summary>
public sealed class QrFrameDecoder
{
    [ThreadStatic]
    private static QrFrameDecoder? t_shared;

    private readonly BlockBinarizer.Buffers _buffers = new();
    private readonly BarcodeReaderGeneric _reader;
    private byte[] _luminances = [];

    public QrFrameDecoder()
    {
        _reader = new BarcodeReaderGeneric(new MultiFormatReader(), source => BlockBinarizer.For(source, _buffers), null)
        {
            AutoRotate = false,
            Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE] },
        };
    }

    /// <summary>One decoder per thread, so the frame buffer is reused without locking.</summary>
    public static QrFrameDecoder Shared => t_shared ??= new QrFrameDecoder();

    /// <summary>The decode result, or none when the frame shows no readable QR code or the pixels are unusable.</summary>
    public Result? Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > rgba.Length)
            return null;
        var count = width * height;
        if (_luminances.Length != count)
            _luminances = new byte[count];
        RgbaLuminanceSource.Fill(rgba[..(count * 4)], _luminances);
        try
        {
            return _reader.Decode(new RgbaLuminanceSource(_luminances, width, height));
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A damaged symbol can trip the decoder's internals; for the caller it is a frame without a code.
            return null;
        }
    }
}
