using OpenCvSharp;
using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// The finder-pattern centres of one QR code decoded from a frame, with the classic cut of its text.
/// Points are in the decoder's coordinates: rows counted from the first row handed over, which for
/// an engine texture is the frame's last row.
/// </summary>
public sealed class QrResult
{
    /// <summary>Top-right finder pattern (result point 2).</summary>
    public Point2f q1p;

    /// <summary>Top-left finder pattern (result point 1).</summary>
    public Point2f q2p;

    /// <summary>Bottom-left finder pattern (result point 0).</summary>
    public Point2f q3p;

    public string qrOrginal = "";
    public string qrText = "";
    public bool isTest;
    public string? kurumID;
    public string? examType;
    public string? examID;
    public string? bookletId;
    public string? oturumType;
    public string? denemeId;
    public string? sonRakam;
    public string? opticType;
    public bool isShortQr;
    public Dictionary<int, string?> decodedQRCodeDict = [];

    private QrResult()
    {
    }

    /// <summary>The record of a decode, or none when the result has fewer than three points or its text cannot be cut.</summary>
    public static QrResult? TryCreate(Result result)
    {
        var points = result.ResultPoints;
        var text = result.Text ?? "";
        if (points is null || points.Length < 3 || points[0] is null || points[1] is null || points[2] is null)
            return null;
        var qrText = text.Length > 13 ? text[^14..] : text;
        if (ClassicCut.TryCut(qrText) is not { } cut)
            return null;

        var record = new QrResult
        {
            q1p = new Point2f(points[2].X, points[2].Y),
            q2p = new Point2f(points[1].X, points[1].Y),
            q3p = new Point2f(points[0].X, points[0].Y),
            qrOrginal = text,
            qrText = qrText,
            isTest = cut.isTest,
            kurumID = cut.kurumID,
            examType = cut.examType,
            denemeId = cut.examType,
            examID = cut.examID,
            bookletId = cut.bookletId,
            oturumType = cut.oturumType,
            opticType = cut.opticType,
            sonRakam = cut.sonRakam,
            isShortQr = cut.isShortQr,
        };
        record.decodedQRCodeDict[(int)QRCodeField.KURUM_ID] = cut.kurumID;
        record.decodedQRCodeDict[(int)QRCodeField.EXAM_TYPE] = cut.examType;
        record.decodedQRCodeDict[(int)QRCodeField.EXAM_ID] = cut.examID;
        if (cut.isTest)
        {
            record.decodedQRCodeDict[(int)QRCodeFieldOffline.OPTIC_TURU] = cut.opticType;
            record.decodedQRCodeDict[(int)QRCodeFieldOffline.SONRAKAM] = cut.sonRakam;
        }
        else
        {
            record.decodedQRCodeDict[(int)QRCodeField.BOOKLET_ID] = cut.bookletId;
            record.decodedQRCodeDict[(int)QRCodeField.OTURUM_ID] = cut.oturumType;
        }
        return record;
    }

    public override string ToString() => $"q1p: {q1p}  q2p: {q2p}  q3p: {q3p}";
}
