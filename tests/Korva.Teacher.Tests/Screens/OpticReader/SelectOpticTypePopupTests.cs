/*
 * Opens the sheet choice popup on a ScreenHost, clicks one of its two buttons and checks that the
 * code reader replaces it in the matching mode. The constructor registers the screen templates
 * before any menu is opened.
 */
using Korva.Engine.Tasks;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens;

namespace Korva.Teacher.Tests.Screens.OpticReader;

[Collection(EngineAppCollection.Name)]
public sealed class SelectOpticTypePopupTests : IDisposable
{
    private readonly ScreenHost _screens = new();

    public SelectOpticTypePopupTests() => ScreenTemplates.Register(_screens.App.Templates);

    [Theory]
    [InlineData(false, OpticSystem.Fmt_Classic)]
    [InlineData(true, OpticSystem.Varsel)]
    public void Each_sheet_kind_closes_the_choice_and_opens_the_code_reader_in_its_mode(bool varsel, OpticSystem mode)
    {
        MainThread.Post(() => MenuManager.OpenMenu(AppMenu.SelectOpticTypePopup, MenuMode.Additive, null));
        // The opening is only posted to the main thread, so the popup exists once the host has run
        // for a while.
        _screens.Wait(0.7f);
        var popup = _screens.Menu<SelectOpticTypePopup>()!;

        _screens.Click(varsel ? popup.varselFormBtn.Node : popup.qrFormBtn.Node);

        Assert.False(popup.IsShowing);
        var reader = _screens.Menu<CodeReadMenu>()!;
        Assert.True(reader.IsShowing);
        // The qr button must give Fmt_Classic and the varsel button Varsel.
        Assert.Equal(mode, reader.codeReader.OpticSystem);
    }

    public void Dispose() => _screens.Dispose();
}
