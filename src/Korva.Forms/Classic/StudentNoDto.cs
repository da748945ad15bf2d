namespace Korva.Forms.Classic;

/// <summary>
/// A classic sheet's student-number grid: the first digit cell's position, the number of digit columns, the
/// cell radius, and the distances between columns and between the digits 0 to 9 of one column.
/// </summary>
public class StudentNoDto
{
    public List<int> NumberPos = [0, 0];
    public int NumberLength;
    public int Radius;
    public double XOffset;
    public double YOffset;
}
