/*
 * Parses a classic code into fields and a property table, alone or for a BaseQr that forwards its
 * queries here. ParseQrText takes the text's last piece, ClassicCut.TryCut slices it, and
 * SetFields replaces fields and table together. GetProperty reads that table only while IsValidQr
 * holds.
 */
namespace Korva.Forms.Qr;

/// <summary>
/// A classic code of 14 digits (or its 6-digit short form). The exam-type digit decides whether the
/// last digits read as form type and last digit (test code) or as booklet and seance (trial code).
/// </summary>
public class ClassicQr : BaseQr
{
    public bool isTest;
    public string? kurumID;
    public string? examType;
    public string? examID;
    public string? bookletId;
    public string? oturumType;
    public string? denemeId;
    public string? sonRakam;
    public string? opticType;
    protected bool _isShortQr;

    public ClassicQr(string? qrCode)
    {
        if (!string.IsNullOrEmpty(qrCode))
            ParseQrText(qrCode);
    }

    public bool IsShortQr => _isShortQr;

    /// <summary>
    /// Codes over 14 digits are still cut into fields but fail here, so GetProperty gives null for
    /// them.
    /// </summary>
    public override bool IsValidQr => isNumeric && _qrCode.Length is >= MinLength and <= ClassicCut.FullLength;

    public override bool? IsTest
    {
        get
        {
            // Worked out afresh because examType is publicly writable; a null examType gives
            // false, not null.
            isTest = ClassicCut.IsTestDigit(examType);
            return isTest;
        }
    }

    public override bool IsStudentForm => false;

    /// <summary>
    /// Must not call the base version, which builds a ClassicQr for the code and would recurse
    /// without end.
    /// </summary>
    public override void ParseQrText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            _qrCode = "";
            _qrInfo = null;
            SetFields(null);
            return;
        }
        _qrInfo = text;
        var piece = QrUtils.LastPiece(text);
        if (piece.Length >= MinLength)
            _qrCode = piece;
        var cut = ClassicCut.TryCut(_qrCode);
        // Lengths 7 to 13 end here: the emptied code makes isNumeric false.
        if (cut is null)
            _qrCode = "";
        isNumeric = QrUtils.IsNumeric(_qrCode);
        SetFields(cut);
    }

    public override string? GetProperty(int key) =>
        IsValidQr && qrProperties.TryGetValue(key, out var value) ? value : null;

    private void SetFields(ClassicCut? cut)
    {
        kurumID = cut?.kurumID;
        examType = denemeId = cut?.examType;
        examID = cut?.examID;
        bookletId = cut?.bookletId;
        oturumType = cut?.oturumType;
        opticType = cut?.opticType;
        sonRakam = cut?.sonRakam;
        _isShortQr = cut?.isShortQr ?? false;
        isTest = ClassicCut.IsTestDigit(examType);

        qrProperties.Clear();
        if (cut is null)
            return;
        qrProperties[(int)QrProperty.Establishment] = kurumID;
        qrProperties[(int)QrProperty.ExamType] = examType;
        qrProperties[(int)QrProperty.ExamId] = examID;
        // Both readings share the last three digits: 12340000567123 has type 4, so booklet 1 and
        // seance 23; type 1 would give form type 12 and last digit 3.
        if (isTest)
        {
            qrProperties[(int)QrProperty.OpticType] = opticType;
            qrProperties[(int)QrProperty.Joker] = sonRakam;
        }
        else
        {
            qrProperties[(int)QrProperty.BookletId] = bookletId;
            qrProperties[(int)QrProperty.SeanceId] = oturumType;
        }
    }
}
