/*
 * Checks which links BrowserLink passes on to the device's browser and what the user is told when
 * it does not. The browser is replaced by a delegate on the app's device, which either records the
 * address or throws, so no real browser starts. The message is read after a step of the host.
 */
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;

namespace Korva.Teacher.Tests.Screens;

[Collection(EngineAppCollection.Name)]
public sealed class BrowserLinkTests : IDisposable
{
    private readonly ScreenHost _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("https://okul.example/Dosyalar/Test/4101.pdf", true)]
    [InlineData("http://127.0.0.1:5000/MobilService/LoginRaporOgretmen?sessionId=S&DersId=1&SubeId=2", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("Dosyalar/Test/4101.pdf", false)]
    [InlineData("", false)]
    public void Only_web_links_reach_the_browser_and_a_refused_one_is_said(string url, bool opens)
    {
        var opened = new List<Uri>();
        // Recording in place of starting a browser lets the test prove that a refused link never
        // got this far.
        _f.App.Device.Browser = opened.Add;

        Assert.Equal(opens, BrowserLink.Open(_f.App, url));
        _f.Step();

        Assert.Equal(opens ? 1 : 0, opened.Count);
        // The message shows exactly when the link is refused. A relative path and an empty text
        // are refused like a foreign scheme.
        Assert.Equal(!opens, _f.Top.Node.ActiveSelf);
        if (!opens)
            Assert.Equal(LanguageManager.GetText(BrowserLink.NOT_ALLOWED), _f.Top.msgTxt.Value);
    }

    [Fact]
    public void A_good_link_the_browser_cannot_be_started_for_is_not_called_a_bad_link()
    {
        // As on a machine without xdg-open: the process cannot be started.
        _f.App.Device.Browser = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");

        // The result is false as for a refused link, but the exception must be caught and lead to
        // its own message.
        Assert.False(BrowserLink.Open(_f.App, "https://okul.example/Dosyalar/Test/4101.pdf"));
        _f.Step();

        Assert.True(_f.Top.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetText(BrowserLink.BROWSER_FAILED), _f.Top.msgTxt.Value);
    }
}
