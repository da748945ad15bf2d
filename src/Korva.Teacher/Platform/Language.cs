namespace Korva.Teacher.Platform;

/// <summary>A language table as stored in the app's data: searched in list order, first match wins.</summary>
public class Language
{
    public string? languageKey;
    public List<AppWord>? words;
}
