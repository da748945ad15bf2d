/*
 * Lets the session code work with either engine store through ISessionStorage. The public
 * constructors capture the store's five methods as delegates, so the encrypted and the plain store
 * need no common base type, and each interface call goes straight to the captured store.
 */
using Korva.Engine.Storage;

namespace Korva.Teacher.Services.Session;

/// <summary>The engine's plain or encrypted key-value store as the session's storage.</summary>
public sealed class EngineSessionStorage : ISessionStorage
{
    private readonly Func<string, string, string> _get;
    private readonly Action<string, string> _set;
    private readonly Func<string, bool> _has;
    private readonly Action<string> _delete;
    private readonly Action _save;

    public EngineSessionStorage(EncryptedKeyValueStore store)
        : this(store.GetString, store.SetString, store.HasKey, store.DeleteKey, store.Save)
    {
    }

    public EngineSessionStorage(KeyValueStore store)
        : this(store.GetString, store.SetString, store.HasKey, store.DeleteKey, store.Save)
    {
    }

    private EngineSessionStorage(Func<string, string, string> get, Action<string, string> set, Func<string, bool> has,
        Action<string> delete, Action save)
    {
        _get = get;
        _set = set;
        _has = has;
        _delete = delete;
        _save = save;
    }

    /// <summary>
    /// The delegate type has no optional parameter, so the default is applied here and passed on
    /// explicitly.
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _get(key, defaultValue);

    public void SetString(string key, string value) => _set(key, value);

    public bool HasKey(string key) => _has(key);

    public void DeleteKey(string key) => _delete(key);

    /// <summary>
    /// Separate from SetString and DeleteKey, which do not call it; UserSession saves after its own
    /// changes.
    /// </summary>
    public void Save() => _save();
}
