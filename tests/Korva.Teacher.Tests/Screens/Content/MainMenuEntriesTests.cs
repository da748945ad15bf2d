/*
 * Follows two main menu entries to their screens and back. Each case opens the main menu, clicks
 * an entry by its node name, waits until the expected screen shows and has sent its own list
 * request, then presses Escape and checks that the main menu is still there.
 */
using Korva.Engine.Input;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Teacher.Tests.Screens.Content;

/// <summary>The main menu's "İçerikler" and "Soru Havuzu" lead to the real screens, which ask for their lists; Escape goes back.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class MainMenuEntriesTests : IAsyncLifetime
{
    private ServiceScreenHost _host = null!;

    /// <summary>
    /// The settings are handed over at start, before any test opens the main menu, so it opens with
    /// both switched on.
    /// </summary>
    public async Task InitializeAsync() =>
        _host = await ServiceScreenHost.StartAsync(new GlobalSettings { IcerikSekmeGoster = true, OgretmenHazirTest = true });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Theory]
    [InlineData("ContentsBtn", typeof(DocumentsMenu), WebServiceManager.GET_DOCUMENTS)]
    [InlineData("QuestionPoolBtn", typeof(QuestionPoolMenu), WebServiceManager.GET_QUESTION_POOL)]
    public void The_entry_opens_its_screen_over_the_main_menu_and_escape_goes_back(string entry, Type screen, string request)
    {
        MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);
        Assert.True(_host.Host.Settled());
        var main = _host.Host.Showing<MainMenuScreen>()!;

        _host.Host.Click(main.Node.Find("BottomBar/Items/" + entry)!);

        // Opening takes frames, so the app is stepped until the screen appears.
        Assert.True(_host.Host.StepUntil(() => MenuManager.ActiveMenus.Any(m => m.GetType() == screen && m.IsShowing)));
        Assert.True(_host.Host.StepUntil(() => _host.Gets(request).Count == 1));
        // The main menu has to stay showing beneath, since Escape only closes the screen above it.
        Assert.True(main.IsShowing);

        _host.Host.Input.PressKey(Key.Escape);
        Assert.True(_host.Host.StepUntil(() => !MenuManager.ActiveMenus.Any(m => m.GetType() == screen && m.IsShowing)));
        Assert.True(main.IsShowing);
    }
}
