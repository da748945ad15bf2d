/*
 * Exercises the plain store, the encrypted store and the text asset reader against real files in a
 * temporary folder. Persistence is tested by opening a second store on the path the first one
 * wrote, so nothing held in memory can satisfy the assertions. The remaining cases cover bad
 * input: corrupt JSON, values under foreign keys and asset paths that leave the data folder.
 */
using Korva.Engine.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Plain_values_survive_a_restart_with_their_types()
    {
        var prefs = _test.App.Prefs;
        prefs.SetString("name", "Çağrı Öğretmen");
        prefs.SetInt("count", 42);
        prefs.SetFloat("ratio", 0.25f);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        // No save call precedes this, so the setters and DeleteKey must already have reached the
        // disk.
        var reopened = new KeyValueStore(Path.Combine(_test.App.Paths.PersistentDataPath, "prefs.json"), NullLogger.Instance);

        Assert.Equal("Çağrı Öğretmen", reopened.GetString("name"));
        Assert.Equal(42, reopened.GetInt("count"));
        Assert.Equal(0.25f, reopened.GetFloat("ratio"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
        // The key exists but holds text, so reading it as an integer yields the supplied default,
        // 7.
        Assert.Equal(7, reopened.GetInt("name", 7));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty()
    {
        var file = Path.Combine(_test.Folder, "prefs.json");
        File.WriteAllText(file, "{ not json");
        var store = new KeyValueStore(file, NullLogger.Instance);

        Assert.False(store.HasKey("a"));
        store.SetString("a", "b");

        // The unreadable text must survive the later SetString, which writes a fresh prefs.json
        // under the old name.
        Assert.Equal("{ not json", File.ReadAllText(file + ".corrupt"));
        Assert.Equal("b", new KeyValueStore(file, NullLogger.Instance).GetString("a"));
    }

    [Fact]
    public void Encrypted_values_round_trip_and_are_not_stored_in_the_clear()
    {
        var secure = _test.App.SecurePrefs;
        secure.SetString("USER_DATA_KEY", "{\"token\":\"s3cr3t-token\"}");

        var file = File.ReadAllText(Path.Combine(_test.App.Paths.PersistentDataPath, "secure-prefs.json"));
        Assert.DoesNotContain("s3cr3t", file);
        Assert.True(Directory.EnumerateFiles(_test.App.Paths.KeysPath, "key-*.xml").Any());

        // Path, key folder and application name repeat the app's own values, so the second store
        // can decrypt what the first wrote.
        var reopened = new EncryptedKeyValueStore(Path.Combine(_test.App.Paths.PersistentDataPath, "secure-prefs.json"),
            _test.App.Paths.KeysPath, _test.App.Options.AppName, NullLogger.Instance);
        Assert.Equal("{\"token\":\"s3cr3t-token\"}", reopened.GetString("USER_DATA_KEY"));
    }

    [Fact]
    public void A_value_that_no_longer_decrypts_reads_as_missing()
    {
        var data = Path.Combine(_test.Folder, "secure.json");
        new EncryptedKeyValueStore(data, Path.Combine(_test.Folder, "keys-a"), "app", NullLogger.Instance).SetString("k", "v");

        // Same data file, different key folder: the entry is still there for HasKey, but GetString
        // cannot decrypt it and returns the default.
        var otherKeys = new EncryptedKeyValueStore(data, Path.Combine(_test.Folder, "keys-b"), "app", NullLogger.Instance);

        Assert.True(otherKeys.HasKey("k"));
        Assert.Equal("none", otherKeys.GetString("k", "none"));
    }

    [Fact]
    public void Text_assets_are_read_by_path_without_extension_and_never_outside_the_app_folder()
    {
        var data = _test.App.Paths.ReadOnlyDataPath;
        Directory.CreateDirectory(Path.Combine(data, "Languages"));
        File.WriteAllText(Path.Combine(data, "Languages", "TR.json"), "{\"Hello\":\"Merhaba\"}");
        File.WriteAllText(Path.Combine(data, "opticalforms"), "[]");
        // This file really exists, so the null for its absolute path below does not come from an
        // absent file.
        File.WriteAllText(Path.Combine(_test.Folder, "secret.txt"), "no");

        var assets = _test.App.TextAssets;

        Assert.Equal("{\"Hello\":\"Merhaba\"}", assets.Read("Data/Languages/TR"));
        Assert.Equal("[]", assets.Read("Data/opticalforms"));
        Assert.Null(assets.Read("Data/Languages/EN"));
        Assert.Null(assets.Read("../secret"));
        Assert.Null(assets.Read(Path.Combine(_test.Folder, "secret")));
    }
}
