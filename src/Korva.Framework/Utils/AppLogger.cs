namespace Korva.Framework.Utils;

/// <summary>
/// The app's trace calls. They are kept in the code as markers and deliberately write nothing;
/// messages that must reach the platform log use the engine's logger directly.
/// </summary>
public static class AppLogger
{
    public static void Info(object? obj, params object?[] args) { }

    public static void Warning(object? obj, params object?[] args) { }

    public static void Error(object? obj, params object?[] args) { }

    /// <summary>"[obj]" followed by a space and each argument's text ("null" for a missing one).</summary>
    public static string GetLog(string? obj, params object?[]? args)
    {
        var builder = new System.Text.StringBuilder();
        builder.Append('[').Append(obj).Append(']');
        foreach (var arg in args ?? [null])
            builder.Append(' ').Append(arg?.ToString() ?? "null");
        return builder.ToString();
    }
}
