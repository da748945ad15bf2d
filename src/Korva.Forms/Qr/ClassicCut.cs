namespace Korva.Forms.Qr;

/// <summary>The fields of a classic code cut at their fixed positions.</summary>
internal readonly record struct ClassicCut(
    string kurumID,
    string examType,
    string? examID,
    string? bookletId,
    string? oturumType,
    string? opticType,
    string? sonRakam,
    bool isShortQr)
{
    public const int ShortLength = 6;
    public const int FullLength = 14;

    /// <summary>Exam-type digits that mark a test code; every other digit marks a trial code.</summary>
    public static bool IsTestDigit(string? examType) => examType is "1" or "2" or "6" or "8";

    public bool isTest => IsTestDigit(examType);

    /// <summary>
    /// Cuts a code of at least 4 characters: up to 6 characters only the institution and exam type,
    /// from 14 on every field. Lengths in between (and shorter ones) cannot be cut.
    /// </summary>
    public static ClassicCut? TryCut(string code)
    {
        if (code.Length < 4 || (code.Length > ShortLength && code.Length < FullLength))
            return null;
        var kurum = code[..3];
        var type = code.Substring(3, 1);
        if (code.Length <= ShortLength)
            return new ClassicCut(kurum, type, null, null, null, null, null, true);
        return new ClassicCut(kurum, type, code.Substring(4, 7), code.Substring(11, 1), code.Substring(12, 2),
            code.Substring(11, 2), code.Substring(13, 1), false);
    }
}
