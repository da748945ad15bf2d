namespace Korva.Teacher.Optic.Steps;

/// <summary>Why a frame was not read. Every refusal leaves the next frame to try.</summary>
public enum ReadRefusal
{
    None,
    NoCode,
    OtherCode,
    SheetNotFound,
    SheetTooSmall,
    TooDark,
    Blurred,
    TimingMarks,
    Mirrored,
    Doubt,
}
