namespace Korva.Teacher.Optic.Varsel;

/// <summary>The four-digit student number: one column per digit, the marked row is the digit.</summary>
public class VarselStudentNoPanel : VarselFormPanel
{
    public VarselStudentNoPanel()
    {
        cols = 4;
        rows = 10;
        x = 2;
        y = 1;
        readDirection = VarselReadDirection.Vertical;
    }
}
