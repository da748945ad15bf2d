namespace Korva.Teacher.Optic.Varsel;

/// <summary>Ten questions, one per row, their options across.</summary>
public class VarselExamPanel : VarselFormPanel
{
    public VarselExamPanel(int options, int left)
    {
        cols = options;
        rows = 10;
        x = left;
        y = 1;
        readDirection = VarselReadDirection.Horizontal;
    }
}
