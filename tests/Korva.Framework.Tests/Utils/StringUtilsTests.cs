/*
 * Checks StringUtils on valid, malformed and empty text: e-mail matching, reversal, and date and
 * time parsing. The parsers report success through an out flag and do not throw, so each case
 * checks the flag as well as the returned value.
 */
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public class StringUtilsTests
{
    /// <summary>
    /// A numeric address is accepted as the domain, while a six-letter ending is refused. Null and
    /// empty text give false.
    /// </summary>
    [Theory]
    [InlineData("ogretmen@okul.com.tr", true)]
    [InlineData("a@bc.co", true)]
    [InlineData("a@b.co", false)] // a domain label needs two characters
    [InlineData("ad.soyad@10.0.0.1", true)]
    [InlineData("ad@okul", false)]
    [InlineData("ad soyad@okul.com", false)]
    [InlineData("@okul.com", false)]
    [InlineData("ad@okul.comtrx", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ValidateEmail_matches_the_whole_text(string? email, bool expected) =>
        Assert.Equal(expected, StringUtils.ValidateEmail(email));

    [Theory]
    [InlineData("0011", "1100")]
    [InlineData("", "")]
    [InlineData("abc", "cba")]
    public void ReverseString_reverses_code_units(string s, string expected) =>
        Assert.Equal(expected, StringUtils.ReverseString(s));

    [Fact]
    public void GetDateTime_with_format()
    {
        Assert.Equal(new DateTime(2024, 2, 29), StringUtils.GetDateTime("29.02.2024", "dd.MM.yyyy", out var ok));
        Assert.True(ok);

        // A text that fails to parse returns the current time, so the result is bracketed between
        // two readings of the clock.
        var before = DateTime.Now;
        var impossible = StringUtils.GetDateTime("31.02.2024", "dd.MM.yyyy", out ok);
        Assert.False(ok);
        Assert.InRange(impossible, before, DateTime.Now);

        // Empty and null text give the default date instead, so the returned value differs between
        // the two kinds of failure.
        Assert.Equal(default, StringUtils.GetDateTime("", "dd.MM.yyyy", out ok));
        Assert.False(ok);
        Assert.Equal(default, StringUtils.GetDateTime(null, "dd.MM.yyyy", out ok));
        Assert.False(ok);
    }

    [Theory]
    [InlineData("03.11.2025 14:05:09", true)]
    [InlineData("3.11.2025", false)]             // no time: does not parse, and says so
    [InlineData("31.02.2025 10:00:00", false)]
    [InlineData("yarın", false)]
    [InlineData("", false)]
    public void GetDateTime_with_the_default_format_reports_a_text_that_does_not_parse(string text, bool valid)
    {
        // The value is compared only for the valid row; 03.11 reads as 3 November, day first.
        var date = StringUtils.GetDateTime(text, out var ok);
        Assert.Equal(valid, ok);
        if (valid)
            Assert.Equal(new DateTime(2025, 11, 3, 14, 5, 9), date);
    }

    /// <summary>
    /// 12:05 is 12 × 60 + 5 = 725 minutes. 1:5 fails because mm needs two digits. 0:00 fits the
    /// format but is reported as not valid, so its result is the same as that of a text that fails
    /// to parse.
    /// </summary>
    [Theory]
    [InlineData("1:30", 90, true)]
    [InlineData("12:05", 725, true)]
    [InlineData("0:00", 0, false)]
    [InlineData("1:5", 0, false)]
    [InlineData("abc", 0, false)]
    [InlineData("", 0, false)]
    public void GetTimeSpan_counts_zero_as_not_valid(string text, int minutes, bool valid)
    {
        Assert.Equal(TimeSpan.FromMinutes(minutes), StringUtils.GetTimeSpan(text, @"h\:mm", out var ok));
        Assert.Equal(valid, ok);
    }
}
