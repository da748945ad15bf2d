/*
 * Fixes the 27-column layout that VarselFormType.Match picks when a type string starts with 0010.
 */
namespace Korva.Teacher.Optic.Varsel;

/// <summary>The marked form of 27 grid columns: 40 questions of 4 options.</summary>
public sealed class VarselForm27 : VarselFormModel
{
    public VarselForm27()
    {
        Id = "001000111";
        cols = 27;
    }

    /// <summary>
    /// Panels step by five columns, leaving one free between; the last covers 22 to 25.
    /// </summary>
    public override List<VarselExamPanel> ExamPanels { get; } = [new VarselExamPanel(4, 7), new VarselExamPanel(4, 12), new VarselExamPanel(4, 17), new VarselExamPanel(4, 22)];

    public override VarselExamIdPanel ExamIdPanel { get; } = new(17);
}
