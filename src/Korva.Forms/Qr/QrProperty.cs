namespace Korva.Forms.Qr;

/// <summary>Keys of the parsed fields of a QR payload (see <see cref="AbsQr.GetProperty"/>).</summary>
public enum QrProperty
{
    Establishment = 0,
    ExamType = 1,
    ExamId = 2,
    StudentDbId = 3,
    OpticType = 4,
    BookletId = 5,
    SeanceId = 6,
    Joker = 7,
}
