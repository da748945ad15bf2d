using System.Globalization;

namespace Korva.DemoService.Data;

/// <summary>How dates are stored in the database and written on the wire.</summary>
internal static class DbTime
{
    private const string StoredFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public static string Store(DateTime value) => value.ToString(StoredFormat, CultureInfo.InvariantCulture);

    public static DateTime Load(string value) =>
        DateTime.ParseExact(value, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);

    public static DateTime? LoadOptional(string? value) => string.IsNullOrEmpty(value) ? null : Load(value);

    /// <summary>Day only, as lists and documents carry it.</summary>
    public static string Day(DateTime value) => value.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);

    /// <summary>Homework periods: hour without padding, then minutes and seconds.</summary>
    public static string Period(DateTime? value) =>
        value?.ToString("dd.MM.yyyy H:mm:ss", CultureInfo.InvariantCulture) ?? "";

    public static string Clock(DateTime value) => value.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
}
