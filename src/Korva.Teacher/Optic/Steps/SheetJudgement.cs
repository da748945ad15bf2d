namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The judgement of every group of a sheet, with the darkness of the sheet's empty bubbles and of its full marks that
/// the levels are measured between.
/// </summary>
public sealed record SheetJudgement(IReadOnlyList<GroupJudgement> Groups, double EmptyDarkness, double FullDarkness);
