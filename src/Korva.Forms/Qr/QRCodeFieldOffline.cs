namespace Korva.Forms.Qr;

/// <summary>Positional names of the fields of a classic test code.</summary>
public enum QRCodeFieldOffline
{
    KURUM_ID = 0,
    DENEME_ID = 1,
    OPTIC_ID = 2,
    OPTIC_TURU = 3,
    SONRAKAM = 4,
}
