/*
 * Checks Toggle, ToggleGroup and Slider by sending clicks through a TestHost and reading back
 * values, events and the nodes that display them. Each test places its controls, runs a frame so
 * that they have rectangles to hit, then clicks and steps again before asserting.
 */
using System.Numerics;
using Korva.Engine.Controls;

namespace Korva.Engine.Tests.Controls;

public sealed class ToggleAndSliderTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The toggle joins the group through its Group property, so its node need not be a child of
    /// the group's node. Callers choose y so that the panels, each 100 high, do not overlap and a
    /// click reaches one toggle.
    /// </summary>
    private Toggle AddToggle(ToggleGroup group, string name, float y)
    {
        var node = Ui.Panel(_test.App.Root, name, new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(0, y));
        var check = node.AddChild("Check");
        var toggle = node.AddComponent(new Toggle { Checkmark = check });
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_ignores_a_click_on_it_unless_switch_off_is_allowed()
    {
        var group = _test.App.Root.AddChild("Group").AddComponent<ToggleGroup>();
        var a = AddToggle(group, "A", 200);
        var b = AddToggle(group, "B", 0);
        // Switched on before the listeners are added, so this change is not among the recorded
        // ones.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(on => changes.Add("a " + on));
        b.OnValueChanged.AddListener(on => changes.Add("b " + on));
        _test.Step();

        _test.Input.Click("Root/B");
        _test.Step();
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal(["a False", "b True"], changes);
        Assert.Same(b, group.ActiveToggle);
        Assert.True(b.Checkmark!.ActiveSelf);
        Assert.False(a.Checkmark!.ActiveSelf);

        // With AllowSwitchOff unset, a click on the active toggle leaves it on; the same click
        // turns it off once the flag is set below.
        _test.Input.Click("Root/B");
        _test.Step();
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        _test.Input.Click("Root/B");
        _test.Step();
        Assert.False(group.AnyTogglesOn);
    }

    [Fact]
    public void A_slider_takes_its_value_from_where_it_is_pressed()
    {
        var node = Ui.Panel(_test.App.Root, "Slider", new Vector2(0.5f, 0.5f), new Vector2(1000, 50));
        var fill = node.AddChild("Fill");
        var slider = node.AddComponent(new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = true, Fill = fill });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        _test.Step();

        var rect = node.WorldRect;
        // 0.74 of the range 0 to 10 is 7.4, which whole numbers round to 7. The fill follows the
        // rounded value, 7 / 10 = 0.7, not the pressed point.
        _test.Input.ClickAt(new Vector2(rect.X + rect.Width * 0.74f, rect.Center.Y));
        _test.Step(2);

        Assert.Equal([7], values);
        Assert.Equal(0.7f, fill.AnchorMax.X, 3);
        // Values set from code are clamped to MaxValue as well.
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
    }
}
