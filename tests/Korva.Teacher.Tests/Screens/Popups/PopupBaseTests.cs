/*
 * Tests what a popup gets from PopupBase: the slide in and out, the input lock while it moves, the
 * dimmed background and the ways to close it. DynamicFilterPopup serves as the concrete screen.
 * OpenFilter returns without waiting, so a test can look at the first moment of the slide and must
 * itself wait about 0.6 s before it clicks.
 */
using Korva.Engine.Input;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class PopupBaseTests : IDisposable
{
    private readonly ScreenHost _f = new();

    public void Dispose() => _f.Dispose();

    private DynamicFilterPopup OpenFilter(bool showBg, bool activeBg, Action? onClose = null)
    {
        // The filter is needed even where a test ignores it, because this popup closes at once
        // when it has none.
        var arg = new DynamicFilterPopupArg
        {
            showBg = showBg,
            activeBg = activeBg,
            onCloseAction = onClose,
            filters = [new FilterArg { options = [new DDOptionBase { text = "Tümü" }, new DDOptionBase { id = 3, index = 1, text = "9-A" }] }],
        };
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, arg);
        return _f.Menu<DynamicFilterPopup>()!;
    }

    [Fact]
    public void The_content_slides_in_from_below_and_takes_input_only_at_rest()
    {
        var popup = OpenFilter(showBg: true, activeBg: false);
        var height = popup.content.Height;
        Assert.True(height > 0);
        // The content starts exactly one content height below its resting place at 0.
        Assert.Equal(-height, popup.content.AnchoredPosition.Y);
        Assert.False(popup.canvasGroup.Interactable);

        _f.Wait(0.25f);
        Assert.False(popup.canvasGroup.Interactable);
        // Half way through, the position must be a whole number, so the content moves in full
        // units.
        Assert.Equal(MathF.Round(popup.content.AnchoredPosition.Y), popup.content.AnchoredPosition.Y);

        _f.Wait(0.3f);
        Assert.Equal(0f, popup.content.AnchoredPosition.Y);
        Assert.Equal(0f, popup.content.AnchoredPosition.X);
        Assert.True(popup.canvasGroup.Interactable);
    }

    [Theory]
    [InlineData(true, PopupBase.DimAlpha)]
    [InlineData(false, 0f)]
    public void The_background_dims_only_when_asked(bool showBg, float alpha)
    {
        var popup = OpenFilter(showBg, activeBg: showBg);
        // Checked right after opening with no wait, so the dimming is there from the start and
        // does not fade in.
        Assert.Equal(alpha, popup.bg!.Color.Alpha, 2);
        Assert.Equal(showBg, popup.bgBtn!.Interactable);
    }

    [Fact]
    public void Closing_slides_out_then_closes_the_screen_and_runs_the_close_action()
    {
        var closes = 0;
        var popup = OpenFilter(showBg: true, activeBg: true, onClose: () => closes++);
        _f.Wait(0.6f);
        var height = popup.content.Height;

        _f.ClickAt(new(540, 200)); // the dimmed background
        // The action runs when closing starts. The screen still shows at this point but takes no
        // more input, and it closes only after the slide out.
        Assert.Equal(1, closes);
        Assert.False(popup.canvasGroup.Interactable);
        Assert.True(popup.IsShowing);

        _f.Wait(0.55f);
        Assert.Equal(-height, popup.content.AnchoredPosition.Y);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void Escape_closes_the_popup_like_its_close_button()
    {
        var closes = 0;
        var popup = OpenFilter(showBg: false, activeBg: false, onClose: () => closes++);
        _f.Input.PressKey(Key.Escape);
        _f.Step();
        Assert.Equal(0, closes); // not while it slides in
        _f.Wait(0.6f);
        // This press counts because the popup is at rest. A total of exactly one close also shows
        // that the earlier press was dropped, not stored.
        _f.Input.PressKey(Key.Escape);
        _f.Wait(0.6f);
        Assert.Equal(1, closes);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void A_tap_on_a_background_that_does_not_react_changes_nothing()
    {
        var closes = 0;
        var popup = OpenFilter(showBg: true, activeBg: false, onClose: () => closes++);
        _f.Wait(0.6f);
        // The same kind of tap closes the popup when activeBg is true, so only that flag makes the
        // difference here.
        _f.ClickAt(new(540, 200));
        _f.Wait(0.6f);
        Assert.True(popup.IsShowing);
        Assert.Equal(0, closes);
    }
}
