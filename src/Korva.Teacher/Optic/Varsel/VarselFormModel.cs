namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// One of the fixed marked forms: its form-type code (matched on the first four characters), the read area's grid
/// and its panels.
/// </summary>
public abstract class VarselFormModel
{
    public const int Rows = 12;

    public string Id = "";
    public int cols;
    public int rows = Rows;

    public abstract List<VarselExamPanel> ExamPanels { get; }

    public virtual VarselStudentNoPanel StudentNoPanel { get; } = new();

    public abstract VarselExamIdPanel ExamIdPanel { get; }

    public int QuestionCount => ExamPanels.Sum(p => p.rows);

    /// <summary>The four forms in the order a form-type string is matched against them.</summary>
    public static List<VarselFormModel> CreateAll() => [new VarselForm17(), new VarselForm19(), new VarselForm27(), new VarselForm31()];
}
