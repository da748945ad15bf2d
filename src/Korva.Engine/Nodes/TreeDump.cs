using System.Globalization;
using System.Text;

namespace Korva.Engine.Nodes;

/// <summary>
/// Writes a tree as text, one node a line, tab-separated: its path; "active", "inactive" (its own flag is
/// off) or "hidden" (an ancestor is inactive); its rectangle "x,y,width,height" as of the last layout,
/// multiplied by <c>scale</c> (window pixels when given the screen's scale); then the texts it shows, in quotes.
/// </summary>
public static class TreeDump
{
    public static string Write(Node root, float scale = 1)
    {
        var builder = new StringBuilder();
        Append(builder, root, root.Parent?.Path, root.Parent?.ActiveInHierarchy ?? true, scale);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Node node, string? parentPath, bool parentShown, float scale)
    {
        var path = parentPath == null ? node.Name : parentPath + "/" + node.Name;
        var state = !node.ActiveSelf ? "inactive" : parentShown ? "active" : "hidden";
        var rect = node.WorldRect.Scaled(scale);
        builder.Append(path).Append('\t').Append(state).Append('\t')
            .Append(CultureInfo.InvariantCulture, $"{MathF.Round(rect.X)},{MathF.Round(rect.Y)},{MathF.Round(rect.Width)},{MathF.Round(rect.Height)}");
        foreach (var component in node.Components)
            if (component is ITextContent content && !component.IsDestroyed)
                builder.Append('\t').Append('"').Append(Escape(content.Text)).Append('"');
        builder.Append('\n');
        foreach (var child in node.Children) Append(builder, child, path, parentShown && node.ActiveSelf, scale);
    }

    private static string Escape(string text) =>
        text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
}
