namespace Korva.Teacher.Optic;

/// <summary>Where the read controller's per-frame machine stands.</summary>
public enum QrState
{
    /// <summary>No frame has shown the expected code yet.</summary>
    None = 0,

    /// <summary>The expected code was seen and is a classic code.</summary>
    Classic = 1,

    /// <summary>The expected code was seen and is an FMT code.</summary>
    FMT = 2,

    /// <summary>Declared for the barcode family; nothing enters it.</summary>
    Barcode = 3,
}
