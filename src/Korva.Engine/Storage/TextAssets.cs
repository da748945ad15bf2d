namespace Korva.Engine.Storage;

/// <summary>
/// Read-only text shipped with the app, by asset path without extension ("Data/Languages/TR"),
/// relative to the program's folder.
/// </summary>
public sealed class TextAssets
{
    private static readonly string[] Extensions = ["", ".json", ".txt"];
    private readonly string _root;

    public TextAssets(string root) => _root = Path.GetFullPath(root);

    /// <summary>The text of the asset, or null when there is none (or the path leaves the asset folder).</summary>
    public string? Read(string assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath) || Path.IsPathRooted(assetPath))
            return null;
        foreach (var extension in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, assetPath + extension));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return null;
            if (File.Exists(full))
                return File.ReadAllText(full);
        }
        return null;
    }
}
