using System.Text.Json;
using System.Text.RegularExpressions;
using Korva.Engine;
using Korva.Framework.Contexts;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Platform;

/// <summary>
/// Looks up the texts the app shows by message key. The table is loaded by the first lookup and kept;
/// while it cannot be loaded every lookup tries again and yields the key in square brackets.
/// </summary>
public partial class LanguageManager : Singleton<LanguageManager>
{
    public const string LanguageAsset = "Data/Languages/TR";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private Language? _currentLanguage;

    [GeneratedRegex(@"{(\d+)}")]
    private static partial Regex PlaceholderRegex();

    /// <summary>Loads the language asset; a missing or unreadable asset changes nothing.</summary>
    public static void InitLanguage()
    {
        if (Instance is not { } manager)
            return;
        var text = EngineApp.Current?.TextAssets.Read(LanguageAsset);
        if (text is null)
            return;
        try
        {
            manager._currentLanguage = JsonSerializer.Deserialize<Language>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            manager.App?.LoggerFactory.CreateLogger<LanguageManager>().LogWarning(e, "The language asset {Asset} is not a language table.", LanguageAsset);
        }
    }

    /// <summary>The text for <paramref name="key"/>, or "[key]" when there is none.</summary>
    public static string GetText(string key) => Find(key)?.val ?? Bracketed(key);

    /// <summary>
    /// The text for <paramref name="key"/> with its placeholders filled: as many numbers are filled, from 0
    /// on, as the text holds placeholder occurrences. Placeholders without a matching argument stay as
    /// they stand.
    /// </summary>
    public static string GetText(string key, params object?[]? args)
    {
        if (Find(key) is not { } word)
            return Bracketed(key);
        var text = word.val ?? "";
        var count = PlaceholderRegex().Count(text);
        args ??= [];
        for (var i = 0; i < count && i < args.Length; i++)
            text = text.Replace("{" + i + "}", args[i]?.ToString() ?? "", StringComparison.Ordinal);
        return text;
    }

    private static AppWord? Find(string key)
    {
        if (Instance is not { } manager)
            return null;
        if (manager._currentLanguage is null)
            InitLanguage();
        return manager._currentLanguage?.words?.Find(w => w is not null && string.Equals(w.key, key, StringComparison.Ordinal));
    }

    private static string Bracketed(string key) => "[" + key + "]";
}
