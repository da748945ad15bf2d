using Korva.Engine.Tasks;

namespace Korva.Engine.Nodes;

/// <summary>The app's templates by asset path ("Menus/LoginMenu"). A missing path behaves as a missing asset.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the factory for <paramref name="path"/>.</summary>
    public Template Register(string path, Func<Node> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var template = new Template(path, factory);
        _byPath[path] = template;
        return template;
    }

    public bool Exists(string path) => _byPath.ContainsKey(path);

    /// <summary>Every registered path.</summary>
    public IReadOnlyCollection<string> Paths => _byPath.Keys;

    public Template? Get(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>A new copy of the template under <paramref name="parent"/>, or null when there is none.</summary>
    public Node? Instantiate(string path, Node? parent) => Get(path)?.Instantiate(parent);

    /// <summary>Loads a template the asynchronous way: it completes on a later frame, with null when missing.</summary>
    public async Task<Template?> LoadAsync(string path)
    {
        await Frame.Next();
        return Get(path);
    }
}
