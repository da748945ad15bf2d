using System.Security.Cryptography;
using Korva.Framework.Cipher;
using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.TemplateStore;

/// <summary>
/// The files of the template store: the templates under "FMT" in the app's storage, the templates shipped
/// with the app, downloaded template files and the encrypted cache of the server's template list.
/// </summary>
public sealed class FmtStore
{
    public const string FolderName = "FMT";
    public const string ListFileName = "fmtList.json";
    public const string TemplateExtension = ".txt";
    public const string DownloadExtension = ".fmt";

    // Templates are a few kilobytes; anything far larger is not one and is not read into memory.
    public const long MaxTemplateBytes = 4 * 1024 * 1024;

    private readonly ILogger _log;

    public FmtStore(string persistentDataPath, string readOnlyDataPath, ILogger? log = null)
    {
        Folder = Path.Combine(Path.GetFullPath(persistentDataPath), FolderName);
        PreinstalledFolder = Path.Combine(Path.GetFullPath(readOnlyDataPath), FolderName);
        _log = log ?? NullLogger.Instance;
    }

    public string Folder { get; }

    public string PreinstalledFolder { get; }

    public string ListPath => Path.Combine(Folder, ListFileName);

    // "FMT/<name>.txt", or null when the name is not a plain file name (the name may come from the server).
    public string? TemplatePath(string? name) =>
        IsPlainFileName(name) ? Path.Combine(Folder, name + TemplateExtension) : null;

    // The template's text, or null when it is missing, too large or cannot be read.
    public string? ReadTemplateText(string? name)
    {
        var path = TemplatePath(name);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            if (new FileInfo(path).Length > MaxTemplateBytes)
            {
                _log.LogWarning("Template {Name} is too large to be a template; it is treated as missing", name);
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning(e, "Template {Name} cannot be read", name);
            return null;
        }
    }

    // Copies the shipped templates into an empty store; later starts find files there and copy nothing.
    // Returns how many files were copied.
    public int CopyPreinstalled()
    {
        string[] shipped;
        try
        {
            if (!Directory.Exists(PreinstalledFolder))
                return 0;
            shipped = [.. Directory.GetFiles(PreinstalledFolder)
                .Where(f => !string.Equals(Path.GetExtension(f), ".meta", StringComparison.OrdinalIgnoreCase))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning(e, "The shipped templates cannot be listed");
            return 0;
        }
        var copied = 0;
        try
        {
            Directory.CreateDirectory(Folder);
            if (Directory.EnumerateFiles(Folder).Any())
                return 0;
            foreach (var file in shipped)
            {
                File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)), overwrite: true);
                copied++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "The shipped templates cannot be copied into the store");
        }
        return copied;
    }

    // The store's name for a downloaded file: the last piece of the path's own path part (no query),
    // ".fmt" in any case replaced by ".txt", the name the store loads. Null when that piece does not
    // mention ".fmt" in any case or is not a plain file name: whatever the server sends, the file lands
    // directly in the store folder and never on the list cache.
    public static string? DownloadFileName(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var pathPart = Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile
            ? Uri.UnescapeDataString(uri.AbsolutePath)
            : path.Split('?', '#')[0];
        var name = pathPart[(pathPart.LastIndexOfAny(['/', '\\']) + 1)..];
        if (!name.ToLowerInvariant().Contains(DownloadExtension, StringComparison.Ordinal))
            return null;
        // "105.FMT" must land where "105" is loaded from, or it is never found and fetched at every start.
        name = name.Replace(DownloadExtension, TemplateExtension, StringComparison.OrdinalIgnoreCase);
        return IsPlainFileName(name) ? name : null;
    }

    // Stores a finished download by the write rule; a failed download (no bytes) writes nothing, so the
    // template the app already has stays. Returns whether a file was written.
    public bool WriteDownload(string? path, byte[]? bytes)
    {
        if (bytes is null)
            return false;
        var name = DownloadFileName(path);
        if (name is null)
        {
            _log.LogWarning("Download {Path} does not name a template file; nothing stored", path);
            return false;
        }
        return WriteAtomically(Path.Combine(Folder, name), bytes);
    }

    // Replaces the list cache with the content encrypted under the business id.
    public bool WriteList(string content, string? businessId) =>
        WriteAtomically(ListPath, System.Text.Encoding.UTF8.GetBytes(StringCipher.Encrypt(content, businessId ?? "")));

    // The cached list, or null when there is none or it cannot be read, decrypted or mapped.
    public FMTListServiceDto? ReadList(string? businessId)
    {
        if (!File.Exists(ListPath))
            return null;
        try
        {
            var json = StringCipher.Decrypt(File.ReadAllText(ListPath), businessId ?? "");
            var list = ServiceJson.TryMap<FMTListServiceDto>(json);
            if (list is null)
                _log.LogWarning("The template list cache does not hold a template list");
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or CryptographicException)
        {
            _log.LogWarning("The template list cache cannot be read or decrypted: {Reason}", e.Message);
            return null;
        }
    }

    // Compares the server's list with the cache, replaces the cache with the server's list and returns
    // the paths to download: new templates, templates whose date changed and templates whose file is
    // missing. A cache that cannot be used counts as empty, so every listed template is downloaded.
    public List<string> CompareWithCache(FMTListServiceDto service, string? businessId)
    {
        var cache = ReadList(businessId);
        if (cache is null)
            _log.LogWarning("No usable template list cache: every listed template is fetched");
        var cached = cache?.Optikler ?? [];
        var downloads = new List<string?>();
        foreach (var entry in service.Optikler ?? [])
        {
            var known = cached.FirstOrDefault(c => c.Kodu == entry.Kodu);
            if (known is null)
            {
                cached.Add(entry);
                downloads.Add(entry.DosyaYolu);
                continue;
            }
            if (string.IsNullOrEmpty(entry.DosyaYolu)
                || !entry.DosyaYolu.ToLowerInvariant().Contains(DownloadExtension, StringComparison.Ordinal))
                continue;
            if (entry.GuncellemeTarihi == known.GuncellemeTarihi && !string.IsNullOrEmpty(known.DosyaYolu))
                continue;
            known.DosyaYolu = entry.DosyaYolu;
            known.GuncellemeTarihi = entry.GuncellemeTarihi;
            downloads.Add(entry.DosyaYolu);
        }
        foreach (var entry in cached)
        {
            if (TemplatePath(entry.Kodu) is not { } file || !File.Exists(file))
                downloads.Add(entry.DosyaYolu);
        }
        WriteList(ServiceJson.ToJson(service, indented: true), businessId);
        return [.. downloads.Where(p => !string.IsNullOrEmpty(p)).Select(p => p!).Distinct(StringComparer.Ordinal)];
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name == Path.GetFileName(name)
        && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '\\', ':']) < 0;

    // Write beside the target, then move over it: a reader never sees half a file, and a failure leaves
    // the old file as it was.
    private bool WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "{File} cannot be written in the template store", Path.GetFileName(path));
            DeleteQuietly(temporary);
            return false;
        }
    }

    private void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Left {File} behind: {Reason}", Path.GetFileName(path), e.Message);
        }
    }
}
