namespace Korva.Sheets.Pages;

/// <summary>
/// How the students of a batch hold their pencils. Darkness is given as a share of a full mark's darkness against the
/// paper (1 = a full mark, 0 = clean paper), as a reader sees a rubbed-out or a light mark beside a full one.
/// </summary>
public sealed record MarkHabits
{
    /// <summary>Share of marks filled lightly but on purpose; such a mark counts.</summary>
    public double LightFillChance { get; init; } = 0.12;

    /// <summary>
    /// Darkness of a light fill. Zero for both keeps the kit's first pencil: a light fill is a paler grey of the same
    /// stroke (about 60-80% of a full mark), and the page draws no erasures of its own beyond a rare faint one.
    /// </summary>
    public double MinLightDarkness { get; init; }
    public double MaxLightDarkness { get; init; }

    /// <summary>Share of marks that cover only part of the bubble, off its centre.</summary>
    public double PartialFillChance { get; init; } = 0.1;

    /// <summary>Chance that a question left empty shows a rubbed-out mark (the student changed their mind).</summary>
    public double ErasedEmptyChance { get; init; }

    /// <summary>Chance that an answered question shows the rubbed-out old answer beside the new one.</summary>
    public double ChangedAnswerChance { get; init; }

    /// <summary>Chance that a student-number digit shows a rubbed-out other digit in its column.</summary>
    public double ChangedDigitChance { get; init; }

    /// <summary>What an eraser leaves of a full mark.</summary>
    public double MinResidue { get; init; } = 0.12;
    public double MaxResidue { get; init; } = 0.25;

    /// <summary>Chance that an answered question carries a second clear mark (a double mark; it reads as marked).</summary>
    public double DoubleMarkChance { get; init; }

    /// <summary>Stray pencil touches per sheet (between columns, never in a bubble).</summary>
    public double StrayDotChance { get; init; } = 0.3;

    /// <summary>The kit's first pencil: neat students, an erased blot on about a third of the sheets, very faint.</summary>
    public static MarkHabits Kit { get; } = new();

    /// <summary>
    /// A class as it is: erasures that leave up to a quarter of a mark, light fills down to a third of one, now and
    /// then a changed answer or digit.
    /// </summary>
    public static MarkHabits Classroom { get; } = new()
    {
        MinLightDarkness = 0.35, MaxLightDarkness = 0.5, LightFillChance = 0.06,
        ErasedEmptyChance = 0.25, ChangedAnswerChance = 0.04, ChangedDigitChance = 0.05,
    };

    /// <summary>Every sheet rubbed out and corrected: the residue and light fills a reader must keep apart.</summary>
    public static MarkHabits Erasures { get; } = Classroom with
    {
        LightFillChance = 0.2, ErasedEmptyChance = 0.9, ChangedAnswerChance = 0.15, ChangedDigitChance = 0.3, DoubleMarkChance = 0.02,
    };

    /// <summary>True when this pencil draws light fills and erasures by darkness share rather than the kit's first way.</summary>
    public bool ByDarkness => MaxLightDarkness > 0;
}
