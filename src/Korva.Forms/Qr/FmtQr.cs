namespace Korva.Forms.Qr;

/// <summary>An FMT code: exactly 28 digits of eight fixed-width fields.</summary>
public class FmtQr : BaseQr
{
    public const int Length = 28;
    public const string EmptyQr = "0000000000000000000000000000";

    // (position, width) of each field, indexed by QrProperty.
    private static readonly (int Start, int Width)[] Fields =
        [(0, 3), (3, 2), (5, 9), (14, 7), (21, 3), (24, 1), (25, 2), (27, 1)];

    public FmtQr(string? qrCode)
    {
        _qrCode = EmptyQr;
        if (!string.IsNullOrEmpty(qrCode))
            ParseQrText(qrCode);
    }

    /// <summary>Decodes one frame: RGBA pixels, bottom row first, as the engine's textures hold them.</summary>
    public FmtQr(ReadOnlySpan<byte> rgba, int width, int height)
    {
        _qrCode = EmptyQr;
        SetQrByTexture(rgba, width, height);
    }

    public override bool IsValidQr => isNumeric && _qrCode.Length > 0 && _qrCode != EmptyQr;

    public override bool? IsTest => QrUtils.GetInt(GetProperty((int)QrProperty.ExamType)) switch
    {
        null => null,
        >= 1 and <= 5 or 21 => true,
        _ => false,
    };

    public override bool IsStudentForm =>
        IsValidQr && QrUtils.GetInt(GetProperty((int)QrProperty.StudentDbId)) is { } id && id != 0;

    protected override string NoCode => EmptyQr;

    /// <summary>Composes a code from its fields, each zero-filled to its width.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A field is negative or too wide.</exception>
    public static string BuildCode(int establishment, int examType, long examId, int studentDbId, int opticType,
        int bookletId, int seanceId, int joker)
    {
        long[] values = [establishment, examType, examId, studentDbId, opticType, bookletId, seanceId, joker];
        return string.Concat(values.Select((value, i) => QrUtils.ConvertToQrProperty(value, Fields[i].Width)));
    }

    public override void ParseQrText(string? text)
    {
        qrProperties.Clear();
        if (string.IsNullOrEmpty(text))
        {
            _qrCode = EmptyQr;
            _qrInfo = null;
            isNumeric = false;
            return;
        }
        _qrInfo = text;
        var piece = QrUtils.LastPiece(text);
        isNumeric = QrUtils.IsNumeric(piece);
        if (piece.Length != Length)
        {
            _qrCode = EmptyQr;
            return;
        }
        _qrCode = piece;
        for (var key = 0; key < Fields.Length; key++)
            qrProperties[key] = piece.Substring(Fields[key].Start, Fields[key].Width);
    }

    public override string? GetProperty(int key) =>
        IsValidQr && qrProperties.TryGetValue(key, out var value) ? value : null;
}
