namespace Korva.Engine.Nodes;

/// <summary>A factory for a subtree, built in code in place of a stored asset.</summary>
public sealed class Template
{
    private readonly Func<Node> _factory;

    public Template(string path, Func<Node> factory)
    {
        Path = path;
        _factory = factory;
    }

    public string Path { get; }

    /// <summary>Builds a new copy and places it under <paramref name="parent"/> (its hooks run there).</summary>
    public Node Instantiate(Node? parent)
    {
        var node = _factory() ?? throw new InvalidOperationException($"Template \"{Path}\" produced no node.");
        node.Template = this;
        node.SetParent(parent);
        return node;
    }
}
