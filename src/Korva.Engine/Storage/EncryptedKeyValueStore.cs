using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Storage;

/// <summary>
/// A key-value store whose values are encrypted with a key ring kept in the user's profile
/// (ASP.NET Core Data Protection). A value that can no longer be decrypted reads as missing.
/// </summary>
public sealed class EncryptedKeyValueStore : ITextProtector
{
    private const string Purpose = "Korva.EncryptedKeyValueStore.v1";
    private readonly KeyValueStore _store;
    private readonly IDataProtector _protector;
    private readonly IDataProtector _fileProtector;
    private readonly ILogger _log;
    private readonly ServiceProvider _services;

    public EncryptedKeyValueStore(string filePath, string keysPath, string appName, ILogger log)
    {
        _log = log;
        _store = new KeyValueStore(filePath, log);
        var keys = Directory.CreateDirectory(keysPath);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(keys.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Data Protection is configured through a service collection; it is used here and nowhere else.
        var services = new ServiceCollection();
        services.AddDataProtection().SetApplicationName(appName).PersistKeysToFileSystem(keys);
        _services = services.BuildServiceProvider();
        _protector = _services.GetRequiredService<IDataProtectionProvider>().CreateProtector(Purpose);
        // Files of their own are sealed for another purpose: a value cannot be passed off as a file, nor back.
        _fileProtector = _protector.CreateProtector("files");
    }

    public bool HasKey(string key) => _store.HasKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!_store.HasKey(key))
            return defaultValue;
        try
        {
            return _protector.Unprotect(_store.GetString(key));
        }
        catch (CryptographicException exception)
        {
            _log.LogWarning(exception, "The stored value of {Key} could not be decrypted; treating it as missing", key);
            return defaultValue;
        }
    }

    public void SetString(string key, string value) => _store.SetString(key, _protector.Protect(value));

    public string Protect(string text) => _fileProtector.Protect(text);

    public bool TryUnprotect(string protectedText, [NotNullWhen(true)] out string? text)
    {
        try
        {
            text = _fileProtector.Unprotect(protectedText);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            text = null;
            return false;
        }
    }

    public void DeleteKey(string key) => _store.DeleteKey(key);

    public void DeleteAll() => _store.DeleteAll();

    public void Save() => _store.Save();
}
