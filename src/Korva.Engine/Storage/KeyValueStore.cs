using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Storage;

/// <summary>
/// Persistent string values by key in one JSON file. Every change is written at once (to a temporary
/// file, then moved over the old one) so a crash loses nothing and never leaves half a file.
/// </summary>
public class KeyValueStore
{
    private readonly string _filePath;
    private readonly ILogger _log;
    private Dictionary<string, string>? _values;

    public KeyValueStore(string filePath, ILogger log)
    {
        _filePath = filePath;
        _log = log;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = value;
        Save();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Writes the values to disk (changes already do; kept for callers that save explicitly).</summary>
    public void Save()
    {
        var folder = Path.GetDirectoryName(_filePath)!;
        Directory.CreateDirectory(folder);
        var temporary = _filePath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(Values));
        File.Move(temporary, _filePath, overwrite: true);
    }

    private Dictionary<string, string> Values => _values ??= Load();

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_filePath))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_filePath));
            return values == null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);
        }
        catch (Exception exception) when (exception is JsonException or IOException)
        {
            // An unreadable file is kept aside, not overwritten, so it can still be inspected.
            var aside = _filePath + ".corrupt";
            _log.LogError(exception, "Stored values in {File} could not be read; moved to {Aside} and starting empty", _filePath, aside);
            File.Move(_filePath, aside, overwrite: true);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
