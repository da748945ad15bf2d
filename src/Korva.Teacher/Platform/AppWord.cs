namespace Korva.Teacher.Platform;

/// <summary>One localized text: its message key and the text shown, which may hold "{0}", "{1}" ….</summary>
public class AppWord
{
    public string? key;
    public string? val;
}
