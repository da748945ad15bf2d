/*
 * Keeps session values in a dictionary so that tests can plant records and read back what a
 * session wrote; a value counts as stored at SetString, and Save only counts its calls.
 */
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Tests.Services.Session;

public sealed class MemorySessionStorage : ISessionStorage
{
    public Dictionary<string, string> Values { get; } = [];
    public int Saves;

    public string GetString(string key, string defaultValue = "") => Values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value) => Values[key] = value;

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// Removing a key that is not there does nothing.
    /// </summary>
    public void DeleteKey(string key) => Values.Remove(key);

    public void Save() => Saves++;
}
