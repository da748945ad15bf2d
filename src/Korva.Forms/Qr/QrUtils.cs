using System.Globalization;

namespace Korva.Forms.Qr;

/// <summary>Number and text helpers shared by every reader of printed codes.</summary>
public static class QrUtils
{
    /// <summary>The value when the text is a 32-bit decimal integer, otherwise none.</summary>
    public static int? GetInt(string? val) =>
        int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>A code field: the value in decimal, zero-filled to exactly <paramref name="width"/> digits.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or does not fit the field.</exception>
    public static string ConvertToQrProperty(long value, int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (text.Length > width)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"does not fit {width} digits");
        return text.PadLeft(width, '0');
    }

    /// <summary>True when <paramref name="qr"/> is a valid FMT code whose exam id is zero (a general form).</summary>
    public static bool isFmtGeneralOptic(string? qr, out int? examId)
    {
        examId = null;
        var payload = new BaseQr(qr);
        if (!payload.IsFmt || !payload.IsValidQr || payload.fmtQr is null)
            return false;
        examId = GetInt(payload.fmtQr.GetProperty((int)QrProperty.ExamId));
        return examId == 0;
    }

    /// <summary>The piece after the last '/': codes may end a longer text such as a web address.</summary>
    public static string LastPiece(string text)
    {
        var slash = text.LastIndexOf('/');
        return slash < 0 ? text : text[(slash + 1)..];
    }

    /// <summary>Non-empty and ASCII digits only (no trailing line break slips through as with "$").</summary>
    public static bool IsNumeric(string text)
    {
        if (text.Length == 0)
            return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }
}
