using System.Text;

namespace Korva.Engine.Nodes;

/// <summary>
/// Writes a tree as text, one node a line: its path, "active", "inactive" (its own flag is off) or
/// "hidden" (an ancestor is inactive), and the texts it shows in quotes.
/// </summary>
public static class TreeDump
{
    public static string Write(Node root)
    {
        var builder = new StringBuilder();
        Append(builder, root, root.Parent?.Path, root.Parent?.ActiveInHierarchy ?? true);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Node node, string? parentPath, bool parentShown)
    {
        var path = parentPath == null ? node.Name : parentPath + "/" + node.Name;
        var state = !node.ActiveSelf ? "inactive" : parentShown ? "active" : "hidden";
        builder.Append(path).Append('\t').Append(state);
        foreach (var component in node.Components)
            if (component is ITextContent content && !component.IsDestroyed)
                builder.Append('\t').Append('"').Append(Escape(content.Text)).Append('"');
        builder.Append('\n');
        foreach (var child in node.Children) Append(builder, child, path, parentShown && node.ActiveSelf);
    }

    private static string Escape(string text) =>
        text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
}
