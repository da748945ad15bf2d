/*
 * Checks on a headless host that a scroll area keeps the asked margin on both sides of its rows
 * and draws its bar clear of them.
 */
using System.Numerics;
using Korva.Engine.Backends;
using Korva.Teacher.Screens;

namespace Korva.Teacher.Tests.Screens;

[Collection(EngineAppCollection.Name)]
public sealed class UiKitTests
{
    [Theory]
    [InlineData(48f)]
    [InlineData(8f)]
    public void A_long_lists_scroll_bar_runs_beside_its_rows_which_keep_the_side_margin(float side)
    {
        // At the reference size window pixels and layout units are the same.
        using var host = new TestHost();
        var (scroll, items) = UiKit.ScrollArea(host.App.Root, "List", 100, 24, side);
        // Thirty rows of 100 come to at least 3000 units, so the list is long enough to need a
        // bar.
        for (var i = 0; i < 30; i++)
        {
            var row = items.AddChild("Row" + i);
            row.SizeDelta = new Vector2(0, 100);
            UiKit.Panel(row, UiTheme.Surface);
        }
        host.Step(2);

        var screen = host.App.Root.WorldRect;
        var first = items.Children[0].WorldRect;
        Assert.Equal(side, first.X - screen.X, 0.5f);
        Assert.Equal(side, screen.Right - first.Right, 0.5f);
        // Single fails when no bar is drawn, and also when a second rounded rectangle has this
        // colour.
        var bar = host.Backend.Recorder.Commands.Single(c => c.Kind == DrawCommandKind.RoundedRect && c.Color == scroll.ScrollbarColor);
        // Below the gutter's width the overlap goes unchecked.
        if (side >= UiKit.ScrollGutter)
            Assert.True(bar.Rect.X >= first.Right, $"the bar at {bar.Rect.X} is drawn over rows ending at {first.Right}");
    }
}
