namespace Korva.Sheets.Pages.Pen;

/// <summary>
/// How a class marks its sheets when not every student fills bubbles with a pencil: ballpoints and felt pens beside
/// soft pencils, ticks, crosses and circled options beside fills, very light fills, stray marks between bubbles, and
/// erasures that leave a smudge. Chances are per answered question unless said otherwise.
/// </summary>
public sealed record PenHabits
{
    /// <summary>Share of students writing with a ballpoint and with a felt pen; the rest use a soft pencil.</summary>
    public double BallpointChance { get; init; } = 0.4;
    public double FeltPenChance { get; init; } = 0.15;

    /// <summary>Share of students who tick, cross or circle their answers instead of filling them (each does so on most questions).</summary>
    public double TickerChance { get; init; } = 0.12;
    public double CrosserChance { get; init; } = 0.12;
    public double CirclerChance { get; init; } = 0.04;

    /// <summary>Fills laid lightly: a light one (meant, about 35-60% of a full mark) and a very light one (about 15-35%).</summary>
    public double LightFillChance { get; init; } = 0.08;
    public double VeryLightFillChance { get; init; } = 0.03;

    /// <summary>Chance a question left empty shows an erased mark, and that an answer was changed (the old one erased or, in ink, scribbled out).</summary>
    public double ErasedEmptyChance { get; init; } = 0.15;
    public double ChangedAnswerChance { get; init; } = 0.05;

    /// <summary>Stray marks per sheet between bubbles (dots, short strokes), at most.</summary>
    public int MaxStrayMarks { get; init; } = 4;

    /// <summary>Share of questions left empty.</summary>
    public double EmptyChance { get; init; } = 0.1;

    /// <summary>A class as it is on an ordinary day.</summary>
    public static PenHabits Class { get; } = new();

    /// <summary>A class that marks every way it can: most sheets with ticks, crosses, pens, erasures and light fills.</summary>
    public static PenHabits Careless { get; } = new()
    {
        BallpointChance = 0.45, FeltPenChance = 0.2, TickerChance = 0.2, CrosserChance = 0.2, CirclerChance = 0.08, LightFillChance = 0.15,
        VeryLightFillChance = 0.06, ErasedEmptyChance = 0.4, ChangedAnswerChance = 0.12, MaxStrayMarks = 8,
    };
}
