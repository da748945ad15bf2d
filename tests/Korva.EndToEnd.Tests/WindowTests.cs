/*
 * Starts the app as a separate process through AppProcess and judges it from outside, by exit
 * code, captured output, screenshot and dumped node tree. Each test waits up to 60 seconds for the
 * process to end before it reads what was left behind.
 */
using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_window_opens_draws_the_first_screen_and_writes_a_screenshot_on_the_way_out()
    {
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--screenshot", "screen.png", "--exit-after", "1.5");

        var exitCode = app.WaitForExit(TimeSpan.FromSeconds(60));

        // The captured output is the failure message, so a crash at startup explains itself in the
        // test report.
        Assert.True(exitCode == 0, app.Output);
        var image = PngImage.Read(app.ScreenshotPath);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 10, "The screenshot looks blank.");
        var tree = app.ReadTree();
        Assert.Equal("Root", tree[0].Path);
        // The root must cover the requested window exactly, starting at the corner.
        Assert.Equal((0, 0, 540, 960), (tree[0].X, tree[0].Y, tree[0].Width, tree[0].Height));
    }

    [Fact]
    public void Unknown_options_are_refused_with_a_clear_message()
    {
        using var app = AppProcess.Start("--fullscreen");
        // A refused option exits with 2, which sets it apart from the 0 of a normal run or a help
        // request.
        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("Unknown option: --fullscreen", app.Output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Asking_for_help_prints_the_usage_and_exits_cleanly(string option)
    {
        using var app = AppProcess.Start(option);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("usage: korva-teacher", app.Output);
        Assert.DoesNotContain("Unknown option", app.Output);
    }
}
