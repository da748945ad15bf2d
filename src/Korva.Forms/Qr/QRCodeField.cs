namespace Korva.Forms.Qr;

/// <summary>Positional names of the fields of a classic trial code.</summary>
public enum QRCodeField
{
    KURUM_ID = 0,
    EXAM_TYPE = 1,
    EXAM_ID = 2,
    BOOKLET_ID = 3,
    OTURUM_ID = 4,
}
