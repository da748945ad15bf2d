namespace Korva.Sheets.Pages.Hand;

/// <summary>
/// How a class marks its sheets by hand: mechanical pencils (thin hatching that leaves white gaps), soft 2B pencils
/// and blue ballpoints; fills from careful to sloppy, partial fills, dots, light fills; pencil answers rubbed out with
/// an eraser that leaves a grey halo and crumbs, ballpoint answers crossed out with an X; stray marks between bubbles.
/// Chances are per answered question unless said otherwise.
/// </summary>
public sealed record HandHabits
{
    /// <summary>Share of students with a mechanical pencil and with a soft 2B pencil; the rest write with a blue ballpoint.</summary>
    public double MechanicalPencilChance { get; init; } = 0.35;
    public double SoftPencilChance { get; init; } = 0.35;

    /// <summary>Share of students who fill sloppily: off the bubble's centre and over its ring.</summary>
    public double SloppyStudentChance { get; init; } = 0.3;

    /// <summary>Fills that cover only part of the bubble, a dot in its middle, and a fill laid lightly.</summary>
    public double PartialChance { get; init; } = 0.04;
    public double DotChance { get; init; } = 0.02;
    public double LightChance { get; init; } = 0.06;

    /// <summary>Share of questions left empty, and the chance such a question shows a rubbed-out (pencil) or crossed-out (ballpoint) mark.</summary>
    public double EmptyChance { get; init; } = 0.1;
    public double CancelledEmptyChance { get; init; } = 0.15;

    /// <summary>Chance an answer was changed: the old one rubbed out (pencil) or crossed out (ballpoint) beside the new one.</summary>
    public double ChangedAnswerChance { get; init; } = 0.05;

    /// <summary>Chance a pencil student changed one digit of the student number (the old digit rubbed out).</summary>
    public double ChangedDigitChance { get; init; } = 0.2;

    /// <summary>Stray marks per sheet between bubbles, at most.</summary>
    public int MaxStrayMarks { get; init; } = 4;

    /// <summary>A class on an ordinary day.</summary>
    public static HandHabits Class { get; } = new();

    /// <summary>A careless class: sloppy, partial and light fills, many changes, strays.</summary>
    public static HandHabits Careless { get; } = new()
    {
        SloppyStudentChance = 0.6, PartialChance = 0.08, DotChance = 0.05, LightChance = 0.12, CancelledEmptyChance = 0.35,
        ChangedAnswerChance = 0.12, ChangedDigitChance = 0.4, MaxStrayMarks = 10,
    };
}
