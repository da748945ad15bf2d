namespace Korva.Teacher.Optic.Varsel;

/// <summary>The marked form of 17 grid columns: 20 questions of 4 options.</summary>
public sealed class VarselForm17 : VarselFormModel
{
    public VarselForm17()
    {
        Id = "010000120";
        cols = 17;
    }

    public override List<VarselExamPanel> ExamPanels { get; } = [new VarselExamPanel(4, 7), new VarselExamPanel(4, 12)];

    public override VarselExamIdPanel ExamIdPanel { get; } = new(15);
}
