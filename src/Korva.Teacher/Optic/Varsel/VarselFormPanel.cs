namespace Korva.Teacher.Optic.Varsel;

/// <summary>A block of grid cells of a marked form: its size and top-left cell, and how it is read.</summary>
public class VarselFormPanel
{
    public int cols;
    public int rows;
    public int x;
    public int y;
    public VarselReadDirection readDirection;
}
