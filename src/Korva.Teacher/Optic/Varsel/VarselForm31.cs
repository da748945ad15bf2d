/*
 * Fixes the 31-column layout that VarselFormType.Match picks when a type string starts with 1100.
 */
namespace Korva.Teacher.Optic.Varsel;

/// <summary>The marked form of 31 grid columns: 40 questions of 5 options.</summary>
public sealed class VarselForm31 : VarselFormModel
{
    public VarselForm31()
    {
        Id = "110000111";
        cols = 31;
    }

    public override List<VarselExamPanel> ExamPanels { get; } = [new VarselExamPanel(5, 7), new VarselExamPanel(5, 13), new VarselExamPanel(5, 19), new VarselExamPanel(5, 25)];

    /// <summary>
    /// Seventeen bits, in columns 1 to 17, give exam ids from 100000 to 231071.
    /// </summary>
    public override VarselExamIdPanel ExamIdPanel { get; } = new(17);
}
