/*
 * Drives ScrollList and SnapWheel through a TestHost and checks offsets, selected indexes, clicks
 * and draw commands. A test builds its screen with MakeList, MakeWheel or by hand, hands input to
 * _test.Input, then calls Step so that frames run before it asserts. Offsets grow towards the end
 * of the content, so a negative notch or a negative drag raises them. The expected numbers follow
 * from the sizes set in the builders, so changing a row height or viewport size there breaks the
 * arithmetic in the tests.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;

namespace Korva.Engine.Tests.Controls;

public sealed class ScrollAndWheelTests : IDisposable
{
    private readonly TestHost _test = new();
    /// <summary>
    /// Row and tab buttons add their names here when clicked. xUnit creates the class anew for each
    /// test, so the list starts empty, but two lists built in one test share it.
    /// </summary>
    private readonly List<string> _clicks = [];

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Rows are 200 high with no spacing in a viewport 1000 high, so the scroll range is rows * 200
    /// - 1000, or zero when the rows fit: 10 rows give 1000. The node is named "List" on each call,
    /// so a test that needs the path of a second list has to rename it.
    /// </summary>
    private ScrollList MakeList(int rows)
    {
        var viewport = Ui.Panel(_test.App.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(800, 1000));
        var list = viewport.AddComponent<ScrollList>();
        // Motion that carried on after a drag would make the exact offsets below depend on the
        // number of frames run.
        list.Inertia = false;
        var content = viewport.AddChild("Content");
        content.AddComponent(new ListLayout { Spacing = 0 });
        list.Content = content;
        for (var i = 0; i < rows; i++)
        {
            var row = Ui.Button(content, "Row" + i, Vector2.Zero, _clicks).Node;
            row.SizeDelta = new Vector2(0, 200);
        }
        // Callers read ScrollRange right after this returns, so the rows must have been laid out
        // by then.
        _test.Step();
        return list;
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_stops_at_both_ends()
    {
        var list = MakeList(rows: 10);
        Assert.Equal(1000, list.ScrollRange.Y);

        // Three notches move the view 360, which makes one notch 120 units.
        _test.Input.Scroll("Root/List", -3);
        _test.Step();
        Assert.Equal(360, list.ScrollOffset.Y);

        // Thirty more notches would lead to 360 + 3600 = 3960, so the offset is cut to the range
        // of 1000. The vertical normalized position runs against the offset: 0 at the end of the
        // content, 1 at the top.
        for (var i = 0; i < 10; i++) _test.Input.Scroll("Root/List", -3);
        _test.Step();
        Assert.Equal(1000, list.ScrollOffset.Y);
        Assert.Equal(0, list.VerticalNormalizedPosition);

        _test.Input.Scroll("Root/List", 50);
        _test.Step();
        Assert.Equal(0, list.ScrollOffset.Y);
        Assert.Equal(1, list.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_does_not_click_the_row_it_began_on()
    {
        var list = MakeList(rows: 10);

        // Dragging up by 300 raises the offset by the same 300. The press lands on the list, where
        // rows are buttons, so an empty _clicks shows that the gesture was not also taken as a
        // click.
        _test.Input.Drag("Root/List", new Vector2(0, -300));
        _test.Step(7);

        Assert.Equal(300, list.ScrollOffset.Y, 1);
        Assert.Empty(_clicks);
        // Row3 covers 600 to 800 of the content, which is 300 to 500 in the viewport at offset
        // 300, so it is in view and a plain click must still work after the drag.
        _test.Input.Click("Root/List/Content/Row3");
        _test.Step();
        Assert.Equal(["Row3"], _clicks);
    }

    [Fact]
    public void Short_content_does_not_scroll_and_rows_outside_the_viewport_cannot_be_clicked()
    {
        // Three rows are 600 high and fit into 1000, so the range is zero and the notches have
        // nothing to move.
        var list = MakeList(rows: 3);
        _test.Input.Scroll("Root/List", -5);
        _test.Step();
        Assert.Equal(0, list.ScrollOffset.Y);

        var longList = MakeList(rows: 0);
        // Both lists were created as "List"; the new name lets the path below reach this one.
        longList.Node.Name = "Long";
        for (var i = 0; i < 10; i++)
            Ui.Button(longList.Content!, "Row" + i, Vector2.Zero, _clicks).Node.SizeDelta = new Vector2(0, 200);
        longList.Node.SetAsLastSibling();
        _test.Step();
        // Row8 starts 1600 below the top of the content while the offset is 0, so it lies wholly
        // below the viewport, which ends at 1000.
        _test.Input.Click("Root/Long/Content/Row8");
        _test.Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void An_offset_set_right_after_filling_holds_and_rows_span_the_viewport()
    {
        var list = MakeList(rows: 0);
        for (var i = 0; i < 10; i++)
            Ui.Button(list.Content!, "Row" + i, Vector2.Zero, _clicks).Node.SizeDelta = new Vector2(0, 200);
        // Set before any frame has laid out the new rows. The range known so far is that of an
        // empty list, and clamping against it at once would lose the 450, which is valid for the
        // range of 1000 that the ten rows give.
        list.ScrollOffset = new Vector2(0, 450);
        _test.Step();

        Assert.Equal(450, list.ScrollOffset.Y);
        Assert.Equal(list.Node.WorldRect.X, list.Content!.Children[0].WorldRect.X);
        Assert.Equal(list.Node.WorldRect.Width, list.Content.Children[0].WorldRect.Width);
    }

    [Fact]
    public void Only_the_rows_inside_the_viewport_are_drawn()
    {
        var list = MakeList(rows: 30);
        list.ScrollOffset = new Vector2(0, 2000);
        _test.Step();

        // The viewport's background and rows 10..14 (each 200 high in a 1000-high viewport).
        var rects = _test.Backend.Recorder.Commands.Count(c => c.Kind == Korva.Engine.Backends.DrawCommandKind.Rect);
        Assert.Equal(1 + 5, rects);
    }

    [Fact]
    public void A_horizontal_list_scrolls_sideways_within_its_content()
    {
        var viewport = Ui.Panel(_test.App.Root, "Strip", new Vector2(0.5f, 0.5f), new Vector2(1000, 200));
        var list = viewport.AddComponent(new ScrollList { Vertical = false, Horizontal = true, Inertia = false });
        list.Content = viewport.AddChild("Content");
        list.Content.AddComponent(new ListLayout { Direction = LayoutDirection.Horizontal });
        for (var i = 0; i < 8; i++) Ui.Button(list.Content, "Tab" + i, Vector2.Zero, _clicks).Node.SizeDelta = new Vector2(250, 0);
        _test.Step();

        // The ordinary wheel moves a list that scrolls sideways alone: two notches of 120 give
        // 240.
        _test.Input.Scroll("Root/Strip", -2);
        _test.Step();
        Assert.Equal(240, list.ScrollOffset.X);
        // Eight tabs of 250 make 2000 in a viewport of 1000, so 240 + 2000 is cut to 1000. Unlike
        // the vertical one, the horizontal normalized position is 1 at the end.
        _test.Input.Drag("Root/Strip", new Vector2(-2000, 0));
        _test.Step(7);
        Assert.Equal(1000, list.ScrollOffset.X);
        Assert.Equal(1, list.HorizontalNormalizedPosition);
        Assert.Equal(list.Node.WorldRect.Right, list.Content.Children[7].WorldRect.Right, 1);
    }

    [Fact]
    public void A_scrollbar_shows_the_view_position_only_while_the_content_overflows()
    {
        var list = MakeList(rows: 10);
        list.VerticalNormalizedPosition = 0;
        _test.Step();
        var bar = _test.Backend.Recorder.Commands.Single(c => c.Kind == Korva.Engine.Backends.DrawCommandKind.RoundedRect);
        // Half the content is visible: the bar is half the viewport and sits at its bottom.
        Assert.Equal(500, bar.Rect.Height, 1);
        Assert.Equal(list.Node.WorldRect.Bottom, bar.Rect.Bottom, 1);

        var shortList = MakeList(rows: 2);
        shortList.Node.Name = "Short";
        _test.Step();
        // Two rows are 400 high and add no bar. The first list is still on screen with its own, so
        // exactly one remains.
        Assert.Single(_test.Backend.Recorder.Commands, c => c.Kind == Korva.Engine.Backends.DrawCommandKind.RoundedRect);
    }

    [Fact]
    public void A_drag_goes_to_the_list_that_scrolls_that_way()
    {
        var page = MakeList(rows: 10);
        // Row1 becomes a sideways list nested in the vertical page. Its six tabs take 1800 across
        // a width of 800, which leaves enough range for the 300 drag below.
        var strip = page.Content!.Children[1];
        var sideways = strip.AddComponent(new ScrollList { Vertical = false, Horizontal = true, Inertia = false });
        sideways.Content = strip.AddChild("Content");
        sideways.Content.AddComponent(new ListLayout { Direction = LayoutDirection.Horizontal });
        for (var i = 0; i < 6; i++) Ui.Button(sideways.Content, "Tab" + i, Vector2.Zero, _clicks).Node.SizeDelta = new Vector2(300, 0);
        _test.Step();

        _test.Input.Drag("Root/List/Content/Row1", new Vector2(0, -200));
        _test.Step(7);
        Assert.Equal(200, page.ScrollOffset.Y, 1);
        Assert.Equal(0, sideways.ScrollOffset.X);

        // After the page moved by 200, Row1 sits at the very top of the viewport, so the second
        // drag can still begin on it. The page offset must stay at 200 this time.
        _test.Input.Drag("Root/List/Content/Row1", new Vector2(-300, 0));
        _test.Step(7);
        Assert.Equal(300, sideways.ScrollOffset.X, 1);
        Assert.Equal(200, page.ScrollOffset.Y, 1);
    }

    [Fact]
    public void Removing_rows_pulls_the_offset_back_inside_the_range()
    {
        var list = MakeList(rows: 10);
        list.VerticalNormalizedPosition = 0;
        _test.Step();
        // ToList takes a copy first, because Destroy removes nodes from the collection being
        // walked. Six rows remain, 1200 high, so the range shrinks to 200 and the old offset of
        // 1000 must follow.
        foreach (var row in list.Content!.Children.Skip(6).ToList()) row.Destroy();
        _test.Step(2);
        Assert.Equal(200, list.ScrollOffset.Y);
    }

    /// <summary>
    /// Items are 100 high in a wheel 500 high, so a drag of 100 equals one item. Indexes count from
    /// 0 while the texts count from 1. The listener is attached before the first frame, so a change
    /// raised during setup would show up in the list.
    /// </summary>
    private SnapWheel MakeWheel(int items, List<int> changes)
    {
        var node = Ui.Panel(_test.App.Root, "Wheel", new Vector2(0.5f, 0.5f), new Vector2(300, 500));
        var wheel = node.AddComponent(new SnapWheel { ItemHeight = 100 });
        wheel.Content = node.AddChild("Content");
        for (var i = 0; i < items; i++)
        {
            var item = wheel.Content.AddChild("Item" + i);
            item.AddComponent(new Text { Value = (i + 1).ToString() });
        }
        wheel.OnIndexChanged.AddListener(changes.Add);
        _test.Step();
        return wheel;
    }

    [Fact]
    public void The_wheel_steps_one_item_per_notch_and_reports_each_change()
    {
        var changes = new List<int>();
        var wheel = MakeWheel(items: 12, changes);

        _test.Input.Scroll("Root/Wheel", -1);
        // Twenty frames let the wheel settle on an item before the next notch arrives.
        _test.Step(20);
        _test.Input.Scroll("Root/Wheel", -1);
        _test.Step(20);
        _test.Input.Scroll("Root/Wheel", 1);
        _test.Step(20);

        Assert.Equal(1, wheel.SelectedIndex);
        Assert.Equal([1, 2, 1], changes);
        var centre = _test.App.FindNode("Root/Wheel/Content/Item1")!.WorldRect.Center.Y;
        Assert.Equal(wheel.Node.WorldRect.Center.Y, centre, 1);
    }

    [Fact]
    public void A_drag_snaps_to_the_nearest_item_and_the_ends_clamp()
    {
        var changes = new List<int>();
        var wheel = MakeWheel(items: 5, changes);

        // 260 / 100 is 2.6 items, and the nearest index is 3. Just the last reported change is
        // checked, which leaves open whether items passed on the way are reported too.
        _test.Input.Drag("Root/Wheel", new Vector2(0, -260));
        _test.Step(30);
        Assert.Equal(3, wheel.SelectedIndex);
        Assert.Equal(3, changes[^1]);

        _test.Input.Drag("Root/Wheel", new Vector2(0, -2000));
        _test.Step(30);
        Assert.Equal(4, wheel.SelectedIndex);

        // SetIndex clamps to 0..4 and takes effect at once, with no frame in between.
        wheel.SetIndex(-3);
        Assert.Equal(0, wheel.SelectedIndex);
        wheel.SetIndex(99);
        Assert.Equal(4, wheel.SelectedIndex);
    }

    [Fact]
    public void Fewer_items_move_the_selection_onto_the_last_one()
    {
        var changes = new List<int>();
        var wheel = MakeWheel(items: 31, changes);
        // This selects the last of 31 items without raising OnIndexChanged, as the single entry
        // expected below shows.
        wheel.SetIndex(30);
        // Hiding items 29 and 30 leaves 29 active ones, so inactive items do not count and the
        // selection falls back to index 28. That correction is reported, unlike the SetIndex call.
        foreach (var item in wheel.Content!.Children.Skip(29)) item.SetActive(false);
        _test.Step();
        Assert.Equal(28, wheel.SelectedIndex);
        Assert.Equal([28], changes);
    }
}
