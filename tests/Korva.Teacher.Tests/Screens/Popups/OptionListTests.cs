/*
 * Checks the fixed list of homework periods and how AppDropDown shows its current option. The
 * constructor builds a drop-down with a button and two texts, and the tests fill it through
 * DDOptionsCreator. A change of value or options is followed by RefreshShownValue before the texts
 * are read.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class OptionListTests : IDisposable
{
    private readonly ScreenHost _f = new();
    private readonly AppDropDown _dd;

    public OptionListTests()
    {
        var node = new Node("PeriodDropDown");
        node.AddComponent<Button>();
        _dd = node.AddComponent<AppDropDown>();
        _dd.placeholder = node.AddChild("Placeholder").AddComponent<Text>();
        _dd.text = node.AddChild("Text").AddComponent<Text>();
        _f.App.Root.AddChild(node);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_homework_periods_are_all_then_one_two_and_four_weeks_in_days()
    {
        _dd.options.Add(new DDOptionBase { text = "eski" });
        DDOptionsCreator.CreateHomeworkTimeDDOptions(_dd);
        Assert.Equal([(0, 0, "Tümü"), (7, 1, "Son 1 Hafta"), (14, 2, "Son 2 Hafta"), (30, 3, "Son 4 Hafta")],
            _dd.options.Select(o => (o.id, o.index, o.text)));
        // The overload without a drop-down must return the same periods, so the two cannot drift
        // apart.
        Assert.Equal(_dd.options.Select(o => (o.id, o.index, o.text)),
            DDOptionsCreator.CreateHomeworkTimeDDOptions().Select(o => (o.id, o.index, o.text)));
    }

    [Theory]
    [InlineData(0, "Tümü", "", 0)]
    [InlineData(2, "", "Son 2 Hafta", 14)]
    [InlineData(9, "", "", null)]
    public void The_first_option_shows_as_placeholder_and_any_other_as_the_main_text(int value, string placeholder, string text, int? currentId)
    {
        DDOptionsCreator.CreateHomeworkTimeDDOptions(_dd);
        // The value is a position in the list and not an id: 2 selects the option with id 14.
        // Position 9 is beyond the four options, which leaves both texts empty and CurrentOption
        // null.
        _dd.value = value;
        _dd.RefreshShownValue();
        Assert.Equal((placeholder, text), (_dd.placeholder.Value, _dd.text.Value));
        Assert.Equal(currentId, _dd.CurrentOption?.id);
    }

    [Fact]
    public void A_drop_down_without_options_shows_nothing()
    {
        DDOptionsCreator.CreateHomeworkTimeDDOptions(_dd);
        // Puts "Tümü" into the placeholder first, so that the empty texts below come from clearing
        // and not from a drop-down that never showed anything.
        _dd.RefreshShownValue();
        _dd.ClearOptions();
        _dd.RefreshShownValue();
        Assert.Equal(("", ""), (_dd.placeholder.Value, _dd.text.Value));
        Assert.Null(_dd.CurrentOption);
        _dd.Interactable = false;
        Assert.False(_dd.Btn.Interactable);
    }
}
