namespace Korva.Teacher.Optic;

/// <summary>Which sheet family a reading works on; also the code reader's mode.</summary>
public enum OpticSystem
{
    /// <summary>Classic and FMT sheets; in the code reader, QR codes and barcodes.</summary>
    Fmt_Classic = 0,

    /// <summary>Varsel sheets.</summary>
    Varsel = 1,
}
