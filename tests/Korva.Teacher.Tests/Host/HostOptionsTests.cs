/*
 * Checks how HostOptions.Parse turns command-line words into options. Values given are converted,
 * those left out keep their defaults, and a mistake raises an ArgumentException whose message
 * tells the user what is wrong.
 */
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void Options_are_read_with_defaults_for_the_rest()
    {
        var options = HostOptions.Parse(["--screenshot", "shot.png", "--exit-after", "2.5", "--width", "800", "--dump-tree", "/tmp/t.txt"]);

        // The relative path is made absolute against the current folder, so the expected value is
        // computed the same way.
        Assert.Equal(Path.GetFullPath("shot.png"), options.ScreenshotPath);
        Assert.Equal(2.5, options.ExitAfterSeconds);
        Assert.Equal(800, options.Width);
        // Height was not passed, so this is its default.
        Assert.Equal(960, options.Height);
        Assert.Equal("/tmp/t.txt", options.DumpTreePath);
        Assert.Null(options.ExitAfterFrames);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option: --fullscreen")]
    [InlineData(new[] { "--width" }, "Option --width needs a value.")]
    [InlineData(new[] { "--width", "wide" }, "whole number")]
    [InlineData(new[] { "--exit-after", "-1" }, "positive number of seconds")]
    [InlineData(new[] { "--exit-after-frames", "0" }, "whole number from 1")]
    [InlineData(new[] { "--exit-after", "1", "--exit-after-frames", "5" }, "not both")]
    [InlineData(new[] { "--server", "127.0.0.1:5080" }, "http or https address")]
    [InlineData(new[] { "--server", "file:///etc/" }, "http or https address")]
    [InlineData(new[] { "--server", "http://127.0.0.1:5080/?x=1" }, "http or https address")]
    [InlineData(new[] { "--login", "ogretmen" }, "USER:PASS")]
    [InlineData(new[] { "--login", ":korva" }, "USER:PASS")]
    public void Mistakes_are_refused_with_a_message_naming_them(string[] args, string message)
    {
        // Assert.Throws accepts only this exact exception type; a derived one would fail the test.
        var error = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_server_gets_its_closing_slash_and_the_password_may_hold_colons_but_never_shows()
    {
        var options = HostOptions.Parse(["--server", "http://127.0.0.1:5080", "--login", "ayşe:pa:ss"]);

        Assert.Equal("http://127.0.0.1:5080/", options.Server);
        // The first colon ends the user name, and later ones belong to the password.
        Assert.Equal(new HostLogin("ayşe", "pa:ss"), options.Login);
        // ToString must leave the password out, so that printing the options does not reveal it.
        Assert.DoesNotContain("pa:ss", options.ToString());
    }
}
