using Korva.Sheets.Pages;
using OpenCvSharp;
using ZXing.OneD;
using ZXing;

namespace Korva.Sheets.Codes;

/// <summary>An EAN-13 bar pattern, as printed on a question book's cover.</summary>
public sealed class Ean13Symbol
{
    private readonly bool[] _bars;

    private Ean13Symbol(string digits, bool[] bars)
    {
        Digits = digits;
        _bars = bars;
    }

    /// <summary>All thirteen digits, check digit included.</summary>
    public string Digits { get; }

    /// <summary>Bar modules from the first guard to the last (95 for EAN-13).</summary>
    public int Modules => _bars.Length;

    /// <summary>Takes 12 digits (the check digit is added) or 13 digits with a correct check digit.</summary>
    public static Ean13Symbol Encode(string digits)
    {
        if (digits.Length is not (12 or 13) || !digits.All(char.IsAsciiDigit))
            throw new ArgumentException("An EAN-13 code has 12 or 13 digits.", nameof(digits));
        var full = digits.Length == 12 ? digits + CheckDigit(digits) : digits;
        if (full[12] != CheckDigit(full[..12]))
            throw new ArgumentException($"The check digit of {digits} is wrong.", nameof(digits));
        var matrix = new EAN13Writer().encode(full, BarcodeFormat.EAN_13, 0, 0, new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 0 });
        var bars = new bool[matrix.Width];
        for (var x = 0; x < matrix.Width; x++)
            bars[x] = matrix[x, 0];
        return new Ean13Symbol(full, bars);
    }

    public static char CheckDigit(string twelve)
    {
        var sum = 0;
        for (var i = 0; i < 12; i++)
            sum += (twelve[i] - '0') * (i % 2 == 0 ? 1 : 3);
        return (char)('0' + (10 - sum % 10) % 10);
    }

    /// <summary>Draws the bars into <paramref name="area"/> and the digits below them.</summary>
    public void Draw(Mat page, Rect2d area, Scalar ink)
    {
        var module = area.Width / Modules;
        var textHeight = area.Height * 0.18;
        var barBottom = area.Y + area.Height - textHeight;
        for (var x = 0; x < Modules; x++)
        {
            if (!_bars[x])
                continue;
            var guard = x < 3 || (x >= 45 && x < 50) || x >= 92;
            var bottom = guard ? barBottom + textHeight * 0.5 : barBottom;
            var x0 = (int)Math.Round(area.X + x * module);
            var x1 = (int)Math.Round(area.X + (x + 1) * module);
            Cv2.Rectangle(page, new Rect(x0, (int)area.Y, x1 - x0, (int)(bottom - area.Y)), ink, -1);
        }
        var cap = textHeight * 0.75;
        var baseline = (int)(area.Y + area.Height);
        PageText.Draw(page, Digits[..1], new Point2d(area.X - 9 * module, baseline), cap, ink);
        PageText.Draw(page, Digits[1..7], new Point2d(area.X + 6 * module, baseline), cap, ink);
        PageText.Draw(page, Digits[7..], new Point2d(area.X + 52 * module, baseline), cap, ink);
    }
}
