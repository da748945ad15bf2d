/*
 * Guards the language file that ships with the app: the keys listed here must exist with the
 * expected placeholders, no key may appear twice, and month and weekday names must be present.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Tests.Platform;

public class ShippedLanguageTests
{
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set, and words would then stay
    /// null.
    /// </summary>
    private static readonly Language Shipped = JsonSerializer.Deserialize<Language>(
        File.ReadAllText(TestHost.ShippedAsset(LanguageManager.LanguageAsset)), new JsonSerializerOptions { IncludeFields = true })!;

    public static TheoryData<string, int> KeysTheAppUses => new()
    {
        { "HomeworkAutoExplain", 3 },
        { "HomeworkDetailListItem_Description_HasResult", 4 },
        { "VirtualClassMenu_VideoTitle", 1 },
        { "NotConnectionMessage", 0 },
        { "LOGOUT_MESSAGE", 0 },
        { "YesBtn", 0 },
        { "NoBtn", 0 },
        { "DatePickerTitle", 0 },
        { "January", 0 },
        { "December", 0 },
        { "Sunday", 0 },
        { "Saturday", 0 },
    };

    [Theory]
    [MemberData(nameof(KeysTheAppUses))]
    public void Every_key_has_a_text_with_its_placeholders_numbered_from_zero(string key, int placeholders)
    {
        // Single fails on a duplicate key as well as on a missing one.
        var word = Assert.Single(Shipped.words!, w => w.key == key);
        Assert.False(string.IsNullOrWhiteSpace(word.val));
        var numbers = Regex.Matches(word.val!, @"{(\d+)}").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order();
        // Numbers must run from 0 without gaps, so 3 means {0}, {1} and {2}, since LanguageManager
        // fills by count.
        Assert.Equal(Enumerable.Range(0, placeholders), numbers);
    }

    [Fact]
    public void Keys_are_unique_and_every_month_and_weekday_is_named()
    {
        Assert.Equal(Shipped.words!.Count, Shipped.words.Select(w => w.key).Distinct().Count());
        // The invariant culture gives English month names on any machine, matching the keys.
        var names = Enumerable.Range(1, 12).Select(m => new DateTime(2024, m, 1).ToString("MMMM", System.Globalization.CultureInfo.InvariantCulture))
            .Concat(Enum.GetNames<DayOfWeek>());
        Assert.All(names, n => Assert.Contains(Shipped.words, w => w.key == n));
    }
}
