/*
 * Checks the device services of the app: opening links, the device id and screenshots.
 * Replacements in the host, such as the Browser delegate and the backend's screenshot list, record
 * what would have happened.
 */
namespace Korva.Engine.Tests.Platform;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData("https://example.org/lesson?id=3", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("not a url", false)]
    public void Only_http_and_https_urls_reach_the_browser(string url, bool opened)
    {
        var launched = new List<Uri>();
        // Takes the place of the real launcher, so no browser starts and each accepted link is
        // counted. Refused input gives false and does not throw.
        _test.App.Device.Browser = launched.Add;

        Assert.Equal(opened, _test.App.Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void The_device_id_is_stable_and_does_not_reveal_the_machine_id()
    {
        var id = _test.App.Device.DeviceId;
        // A Linux machine id has this same form of 32 hex digits, so the pattern alone would not
        // tell them apart; the comparison below does.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, _test.App.Device.DeviceId);
        // Skipped where the file does not exist. Trim removes the line break at its end, which
        // would otherwise make the two differ trivially.
        if (File.Exists("/etc/machine-id"))
            Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), id);
    }

    [Fact]
    public void A_screenshot_request_is_saved_after_the_next_frame_is_drawn()
    {
        var path = Path.Combine(_test.Folder, "shots", "a.png");
        // This just files a request; the backend sees the path once the next frame has been drawn.
        _test.App.Device.Screenshot(path);
        Assert.Empty(_test.Backend.Screenshots);
        _test.Step();
        Assert.Equal([path], _test.Backend.Screenshots);
    }
}
