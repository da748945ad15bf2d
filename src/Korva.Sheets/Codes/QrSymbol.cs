using OpenCvSharp;
using ZXing.QrCode.Internal;
using ZXing.QrCode;
using ZXing;

namespace Korva.Sheets.Codes;

/// <summary>The module grid of one QR symbol, drawable at any size.</summary>
public sealed class QrSymbol
{
    private readonly bool[,] _modules;

    private QrSymbol(bool[,] modules) => _modules = modules;

    /// <summary>Modules per side, without the quiet zone.</summary>
    public int Size => _modules.GetLength(0);

    /// <summary>Encodes <paramref name="text"/> with error correction M (survives a pencil smudge or a fold).</summary>
    public static QrSymbol Encode(string text)
    {
        if (string.IsNullOrEmpty(text))
            throw new ArgumentException("A QR symbol needs a text.", nameof(text));
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.MARGIN] = 0,
        };
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0, hints);
        var modules = new bool[matrix.Height, matrix.Width];
        for (var y = 0; y < matrix.Height; y++)
            for (var x = 0; x < matrix.Width; x++)
                modules[y, x] = matrix[x, y];
        return new QrSymbol(modules);
    }

    /// <summary>Draws the dark modules into the square <paramref name="area"/> (quiet zone is the caller's margin).</summary>
    public void Draw(Mat page, Rect2d area, Scalar ink)
    {
        var module = area.Width / Size;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                if (!_modules[y, x])
                    continue;
                var x0 = (int)Math.Round(area.X + x * module);
                var y0 = (int)Math.Round(area.Y + y * module);
                var x1 = (int)Math.Round(area.X + (x + 1) * module);
                var y1 = (int)Math.Round(area.Y + (y + 1) * module);
                Cv2.Rectangle(page, new Rect(x0, y0, x1 - x0, y1 - y0), ink, -1);
            }
    }

    /// <summary>Centres of the three finder patterns in <paramref name="area"/>: top-left, top-right, bottom-left.</summary>
    public (Point2d TopLeft, Point2d TopRight, Point2d BottomLeft) FinderCentres(Rect2d area)
    {
        var module = area.Width / Size;
        var near = 3.5 * module;
        var far = (Size - 3.5) * module;
        return (new Point2d(area.X + near, area.Y + near), new Point2d(area.X + far, area.Y + near),
            new Point2d(area.X + near, area.Y + far));
    }
}
