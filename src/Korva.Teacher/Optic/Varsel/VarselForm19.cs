namespace Korva.Teacher.Optic.Varsel;

/// <summary>The marked form of 19 grid columns: 20 questions of 5 options.</summary>
public sealed class VarselForm19 : VarselFormModel
{
    public VarselForm19()
    {
        Id = "100000111";
        cols = 19;
    }

    public override List<VarselExamPanel> ExamPanels { get; } = [new VarselExamPanel(5, 7), new VarselExamPanel(5, 13)];

    public override VarselExamIdPanel ExamIdPanel { get; } = new(17);
}
