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

    // Random pixels change colour at every other pair (a share of 0.5); the most textured sheet photographs stay
    // under 0.37. The finder search spends most of a frame of static trying patterns at nearly every pixel.
    private const double SpeckleShare = 0.45;

    private readonly BlockBinarizer.Buffers _buffers = new();
    private readonly BarcodeReaderGeneric _reader;
    private BitArray _sampledRow = new(1);
    private byte[] _luminances = [];
    // The binarizer whose bits were already looked at, handed to the decoder so the frame is not binarized twice.
    private Binarizer? _binarized;

    public QrFrameDecoder()
    {
        _reader = new BarcodeReaderGeneric(new MultiFormatReader(), source => _binarized ?? BlockBinarizer.For(source, _buffers), null)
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
        var source = new RgbaLuminanceSource(_luminances, width, height);
        var binarizer = BlockBinarizer.For(source, _buffers);
        if (_sampledRow.Size != width)
            _sampledRow = new BitArray(width);
        try
        {
            if (binarizer is BlockBinarizer && SpeckleGate.ChangeShare(binarizer.BlackMatrix, _sampledRow) >= SpeckleShare)
                return null;
            _binarized = binarizer;
            return _reader.Decode(source);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A damaged symbol can trip the decoder's internals; for the caller it is a frame without a code.
            return null;
        }
        finally
        {
            _binarized = null;
        }
    }
}
