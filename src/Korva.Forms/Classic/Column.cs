namespace Korva.Forms.Classic;

/// <summary>A question column of a classic layout; carried by the asset, not read.</summary>
public class Column
{
    public int Questions;
    public List<float> Point = [];
}
