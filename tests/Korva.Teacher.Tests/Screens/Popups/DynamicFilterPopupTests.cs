/*
 * Opens the filter popup through the menu manager on a ScreenHost and checks its toggles, its
 * callbacks and the height of its list. Open builds the argument, opens the menu and waits past
 * the opening animation, so a test starts with a popup that takes clicks. Both callbacks write to
 * _log, which lets a test check the order of change and close as well as their number. xUnit makes
 * a new instance for each case, so host and log start fresh.
 */
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class DynamicFilterPopupTests : IDisposable
{
    private readonly ScreenHost _f = new();
    private readonly List<string> _log = [];

    public void Dispose() => _f.Dispose();

    private DynamicFilterPopup Open(FilterArg filter, string? title = "Sınıf Seçin")
    {
        var arg = new DynamicFilterPopupArg
        {
            popupTitle = title,
            showBg = true,
            activeBg = true,
            filters = [filter],
            OnChangeFilter = filters => _log.Add("change " + filters[0].selectedIndex),
            OnCloseDynamicPopup = filters => _log.Add("close " + filters[0].selectedIndex),
        };
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, arg);
        // The extra 0.1 s carries the host past the end of the slide-in, before which the popup
        // ignores input.
        _f.Wait(PopupBase.AnimDuration + 0.1f);
        return _f.Menu<DynamicFilterPopup>()!;
    }

    /// <summary>
    /// Ids start at 10 and indices at 0, so mixing them up shows: the third option has id 12 and
    /// index 2.
    /// </summary>
    private static FilterArg Filter(int count, int selectedIndex = 0) => new()
    {
        selectedIndex = selectedIndex,
        options = [.. Enumerable.Range(0, count).Select(i => (IDDOption)new DDOptionBase { id = 10 + i, index = i, text = "Seçenek " + i })],
    };

    [Fact]
    public void A_choice_updates_the_filter_reports_one_change_then_the_close()
    {
        // The popup writes the choice into this very object, so the test keeps hold of it.
        var filter = Filter(4, selectedIndex: 0);
        var popup = Open(filter);
        Assert.Equal([true, false, false, false], popup.Toggles.Select(t => t.Toggle.IsOn));
        Assert.Equal(Color.White, popup.Toggles[0].labelText.Color);

        _f.Click(popup.Toggles[2].Node);
        Assert.Equal(2, filter.selectedIndex);
        Assert.Equal(Color.White, popup.Toggles[2].labelText.Color);
        Assert.Equal(Color.Black, popup.Toggles[0].labelText.Color);
        // Both entries are there before any waiting, so the close is reported when the closing
        // starts. The same check after the wait shows that the end of the slide adds no second
        // report.
        Assert.Equal(["change 2", "close 2"], _log);

        _f.Wait(PopupBase.AnimDuration + 0.1f);
        Assert.False(popup.IsShowing);
        Assert.Equal(["change 2", "close 2"], _log);
    }

    [Fact]
    public void Closing_without_a_choice_reports_only_the_close_with_the_old_index()
    {
        var popup = Open(Filter(3, selectedIndex: 1));
        _f.Click(popup.backBtn.Node);
        _f.Wait(PopupBase.AnimDuration + 0.1f);
        Assert.Equal(["close 1"], _log);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void Building_the_list_is_no_choice_and_an_unknown_index_leaves_every_toggle_off()
    {
        var popup = Open(Filter(3, selectedIndex: 7));
        Assert.All(popup.Toggles, t => Assert.False(t.Toggle.IsOn));
        // Setting the toggles while the list is built must not reach OnChangeFilter.
        Assert.Empty(_log);
        Assert.Equal(["Seçenek 0", "Seçenek 1", "Seçenek 2"], popup.Toggles.Select(t => t.labelText.Value));
    }

    [Fact]
    public void Reopening_rebuilds_the_list_and_hides_surplus_rows()
    {
        var popup = Open(Filter(7));
        _f.Click(popup.backBtn.Node);
        _f.Wait(PopupBase.AnimDuration + 0.1f);
        // The result is dropped because popup is still the instance in use: the menu is reused,
        // and with it the seven rows of the first opening.
        Open(Filter(2, selectedIndex: 1));
        Assert.Equal(2, popup.Toggles.Count);
        Assert.Equal(2, popup.optionItemRoot.Children.Count(c => c.ActiveSelf));
        Assert.True(popup.Toggles[1].Toggle.IsOn);
    }

    [Theory]
    [InlineData(4, -1f)]
    [InlineData(5, -1f)]
    [InlineData(6, DynamicFilterPopup.ListHeight)]
    [InlineData(9, DynamicFilterPopup.ListHeight)]
    [InlineData(12, -2f)]
    public void The_list_area_height_follows_the_number_of_options(int count, float expected)
    {
        var popup = Open(Filter(count));
        // Attribute arguments must be constants, so -1 and -2 stand for heights known only once
        // the popup is open: the template's own height and a share of the popup's height.
        var height = expected switch
        {
            -1f => popup.templateListHeight,
            -2f => DynamicFilterPopup.LongListShare * popup.Node.Height,
            _ => expected,
        };
        Assert.Equal(height, popup.ddContent.Height, 3);
        Assert.Equal(height, popup.ddScrollView.Height, 3);
    }

    [Fact]
    public void The_title_row_shows_only_with_a_title()
    {
        var popup = Open(Filter(2), title: null);
        Assert.False(popup.titleGroup.ActiveSelf);
        Assert.Equal("", popup.titleTxt!.Value);
    }

    /// <summary>
    /// Three ways to arrive without filters: no argument, an argument of the base type, and the
    /// right type with its filters left unset.
    /// </summary>
    public static TheoryData<object?> NotAFilterArgument => new()
    {
        null,
        new PopupArg(),
        new DynamicFilterPopupArg(),
    };

    [Theory]
    [MemberData(nameof(NotAFilterArgument))]
    public void Without_filters_the_popup_closes_at_once(object? arg)
    {
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, arg);
        _f.Step();
        Assert.False(_f.Menu<DynamicFilterPopup>()!.IsShowing);
    }
}
