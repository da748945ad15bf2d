/*
 * Drives the sign-in screen through a headless app and checks what reaches the session, the
 * storage and the notification bar. OpenSignIn wires AppServices to the demo service and opens the
 * menu; each test then fills in the fields, clicks, and steps the app until the awaited state
 * shows. The demo server is shared by the tests of the class, so its faults must be cleared
 * between them.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;
using Korva.Teacher.Tests.Screens;
using Korva.Teacher.Tests.Services.Session;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>The sign-in screen and the service client inside a headless app, against the demo service.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class FrameworkHostTests : IClassFixture<DemoServiceFixture>
{
    private readonly DemoServiceFixture _demo;

    public FrameworkHostTests(DemoServiceFixture demo)
    {
        _demo = demo;
        // The constructor runs before each test, so a fault left behind by a failed test cannot
        // leak into the next one.
        _demo.Server.Faults.ClearAll();
    }

    /// <summary>
    /// Returns the encrypted storage with the menu, so that a test can look at what sign-in
    /// persisted. The services node is added before the menu opens, and one step lets the menu come
    /// up before it is fetched.
    /// </summary>
    private (LoginMenu Menu, MemorySessionStorage Encrypted) OpenSignIn(ScreenHost f)
    {
        var encrypted = new MemorySessionStorage();
        var session = new UserSession(encrypted, new MemorySessionStorage(), "device-9", "general-token");
        var node = new Node(nameof(AppServices));
        node.AddComponent<AppServices>().Init(
            new ServiceOptions { Domain = _demo.BaseUrl, ZerinDomain = _demo.BaseUrl, VimeoApi = _demo.BaseUrl + "vimeo" },
            session, pushClient: null);
        f.App.Root.AddChild(node);
        MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, null);
        f.Step();
        return (f.Menu<LoginMenu>()!, encrypted);
    }

    [Fact]
    public void Signing_in_on_the_screen_stores_the_session_and_asks_for_its_follow_ups()
    {
        using var f = new ScreenHost();
        var (menu, encrypted) = OpenSignIn(f);
        menu.userNameTxt.Text = "ogretmen";
        menu.passTxt.Text = "korva";
        menu.rememberMeToggle.IsOn = true;

        f.Click(menu.loginBtn.Node);
        // The click only starts the sign-in. The Vimeo tokens and the wrong template list arrive
        // later, so the app is stepped until both are there.
        f.StepUntil(() => AppServices.Session!.VimeoTokens != null && FmtFileManager.Instance?.wrongFmts != null);

        Assert.Equal(1042, AppServices.Session!.ClientDetail.userId);
        Assert.True(AppServices.Session.VimeoTokens!.status);
        Assert.NotNull(FmtFileManager.Instance!.wrongFmts);
        // A second session over the same encrypted storage sees only what was written there, which
        // proves that the sign-in was saved and not just held in memory.
        var stored = new UserSession(encrypted, new MemorySessionStorage(), "d", "g");
        Assert.True(stored.IsValidateUserData());
        Assert.Equal(("ogretmen", true), (stored.ClientDetail.loginName, stored.ClientDetail.rememberMe));
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
    }

    [Fact]
    public void Without_the_main_server_the_screen_shows_the_localized_connection_text()
    {
        using var f = new ScreenHost();
        var (menu, encrypted) = OpenSignIn(f);
        // Only the connection check fails here; the sign-in endpoint itself has no fault set.
        _demo.Server.Faults.Set("kutuphanenetkontrol.html", Korva.DemoService.Faults.FaultRule.HttpError(503));
        menu.userNameTxt.Text = "ogretmen";
        menu.passTxt.Text = "korva";

        f.Click(menu.loginBtn.Node);
        // Waits for the loading animation to go as well, since the text alone does not show that
        // the operation has finished.
        f.StepUntil(() => f.Top.Node.ActiveSelf && f.Top.msgTxt.Value == LanguageManager.GetText("NotConnectionMessage")
            && !MenuManager.LoadingAnim!.ActiveSelf);

        Assert.Equal(LanguageManager.GetText("NotConnectionMessage"), f.Top.msgTxt.Value);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
        Assert.Empty(encrypted.Values);
        _demo.Server.Faults.ClearAll();
    }
}
