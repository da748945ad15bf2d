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
        _f.App.Device.Browser = opened.Add;

        Assert.Equal(opens, BrowserLink.Open(_f.App, url));
        _f.Step();

        Assert.Equal(opens ? 1 : 0, opened.Count);
        Assert.Equal(!opens, _f.Top.Node.ActiveSelf);
        if (!opens)
            Assert.Equal(LanguageManager.GetText(BrowserLink.NOT_ALLOWED), _f.Top.msgTxt.Value);
    }
}
