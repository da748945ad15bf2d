/*
 * Turns a tab-separated line of the tree dump into a record that tests can search and click on.
 */
namespace Korva.EndToEnd.Tests.Fixtures;

/// <summary>One line of the app's tree dump: path, state, rectangle in window pixels, texts.</summary>
public sealed record DumpedNode(string Path, string State, int X, int Y, int Width, int Height, IReadOnlyList<string> Texts)
{
    public bool IsShown => State == "active";
    public (int X, int Y) Center => (X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Fields are path, state, "x,y,width,height" and any number of quoted texts: "10,20,100,41"
    /// has its centre at (60, 40), as halves round down.
    /// </summary>
    public static DumpedNode Parse(string line)
    {
        var fields = line.Split('\t');
        var rect = fields[2].Split(',').Select(int.Parse).ToArray();
        var texts = fields.Skip(3).Select(Unquote).ToArray();
        return new DumpedNode(fields[0], fields[1], rect[0], rect[1], rect[2], rect[3], texts);
    }

    private static string Unquote(string field) =>
        field.Trim('"').Replace("\\n", "\n").Replace("\\r", "\r").Replace("\\t", "\t").Replace("\\\"", "\"").Replace("\\\\", "\\");
}
