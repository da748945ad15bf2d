namespace Korva.Teacher.Services.Session;

/// <summary>A persisted key-value store as the session needs it.</summary>
public interface ISessionStorage
{
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void Save();
}
