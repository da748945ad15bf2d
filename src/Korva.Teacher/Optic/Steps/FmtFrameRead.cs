namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// One frame's reading of an FMT sheet: why it was refused (<see cref="ReadRefusal.None"/> when read), and what
/// each step found on the way (later steps none when an earlier one refused).
/// </summary>
public sealed record FmtFrameRead(ReadRefusal Refusal, LocatedSheet? Sheet = null, TimingMarks? Marks = null, MarkReading? Bubbles = null)
{
    public bool Read => Refusal == ReadRefusal.None;
}
