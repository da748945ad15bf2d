namespace Korva.Teacher.Optic.Varsel;

/// <summary>The exam id row: one binary digit per column, the first column the least significant.</summary>
public class VarselExamIdPanel : VarselFormPanel
{
    public VarselExamIdPanel(int columns)
    {
        cols = columns;
        rows = 1;
        x = 1;
        y = 11;
        readDirection = VarselReadDirection.Horizontal;
    }
}
