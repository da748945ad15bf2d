namespace Korva.Engine.Storage;

/// <summary>The app's folders: writable per-user data, read-only shipped data, and the encryption keys.</summary>
public sealed class AppPaths
{
    public AppPaths(string appName, string? persistentDataPath = null, string? readOnlyDataPath = null, string? keysPath = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath ?? Path.Combine(DataHome(), appName));
        ReadOnlyDataPath = Path.GetFullPath(readOnlyDataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        KeysPath = Path.GetFullPath(keysPath ?? Path.Combine(PersistentDataPath, "keys"));
    }

    /// <summary>Writable data that survives restarts (created on first use).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The data shipped with the app (the program's Data folder).</summary>
    public string ReadOnlyDataPath { get; }

    /// <summary>The data-protection key ring; it never leaves the user's profile.</summary>
    public string KeysPath { get; }

    /// <summary>The persistent data folder, created if missing.</summary>
    public string EnsurePersistentDataPath()
    {
        Directory.CreateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}
