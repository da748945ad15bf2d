/*
 * Builds a GUID-named root under the system temp path and opens an FmtStore over its data and app
 * subfolders. Shipped seeds the read-only side and Stored the store's own folder, creating the
 * folder if needed and returning the written path, so a test can arrange both sides before it runs
 * the store. Dispose deletes the whole root.
 */
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Tests.TemplateStore;

/// <summary>A private storage folder and a shipped-data folder for one test, removed afterwards.</summary>
internal sealed class TempStoreFolders : IDisposable
{
    public TempStoreFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "korva-fmt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ReadOnly);
        Store = new FmtStore(Persistent, ReadOnly);
    }

    public string Root { get; }

    public string Persistent => Path.Combine(Root, "data");

    public string ReadOnly => Path.Combine(Root, "app");

    public FmtStore Store { get; }

    public string Shipped(string name, string text)
    {
        var folder = Path.Combine(ReadOnly, FmtStore.FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string Stored(string name, string text)
    {
        Directory.CreateDirectory(Store.Folder);
        var path = Path.Combine(Store.Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order; a store folder that does not exist yet
    /// gives an empty array.
    /// </summary>
    public string[] StoredNames() =>
        Directory.Exists(Store.Folder) ? [.. Directory.GetFiles(Store.Folder).Select(Path.GetFileName).Order().OfType<string>()] : [];

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
