namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The judgement of one <see cref="BubbleGroup"/>: each option's level (darkness above an empty bubble as a share of
/// the sheet's full mark), the options read as marked, and whether any option could not be called.
/// </summary>
public sealed record GroupJudgement(double[] Levels, IReadOnlyList<int> Marked, bool Doubt);
