using System.Globalization;
using System.Text.RegularExpressions;

namespace Korva.Framework.Utils;

/// <summary>Text operations shared by screens and parsers. The parse operations never throw.</summary>
public static partial class StringUtils
{
    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    /// <summary>Date and time as the server writes it.</summary>
    public const string DefaultDateTimeFormat = "dd.MM.yyyy HH:mm:ss";

    [GeneratedRegex(MatchEmailPattern)]
    private static partial Regex EmailRegex();

    public static bool ValidateEmail(string? email) => email is not null && EmailRegex().IsMatch(email);

    /// <summary>The UTF-16 code units in reverse order (binary digit strings written least significant first).</summary>
    public static string ReverseString(string s)
    {
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>Parses <see cref="DefaultDateTimeFormat"/> as the form with a format does: a text that does not
    /// parse is reported as not valid (never as a valid "now").</summary>
    public static DateTime GetDateTime(string? dateStr, out bool isValid) => GetDateTime(dateStr, DefaultDateTimeFormat, out isValid);

    /// <summary>Exact parse in the invariant culture: an empty text gives the zero date-time, a failed parse
    /// gives now; both report not valid.</summary>
    public static DateTime GetDateTime(string? dateStr, string format, out bool isValid)
    {
        if (string.IsNullOrEmpty(dateStr))
        {
            isValid = false;
            return default;
        }
        DateTime.TryParseExact(dateStr, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed);
        if (parsed == default)
        {
            isValid = false;
            return DateTime.Now;
        }
        isValid = true;
        return parsed;
    }

    /// <summary>Exact parse in the invariant culture; a zero duration (including a failed parse) is not valid.</summary>
    public static TimeSpan GetTimeSpan(string? timeStr, string format, out bool isValid)
    {
        if (string.IsNullOrEmpty(timeStr))
        {
            isValid = false;
            return TimeSpan.Zero;
        }
        TimeSpan.TryParseExact(timeStr, format, CultureInfo.InvariantCulture, TimeSpanStyles.None, out var parsed);
        isValid = parsed != TimeSpan.Zero;
        return isValid ? parsed : TimeSpan.Zero;
    }
}
