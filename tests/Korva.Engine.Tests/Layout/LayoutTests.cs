/*
 * Checks how anchors, pivot, position, size and scale turn into world rectangles, and how the
 * window size sets the canvas scale. Each test creates its own TestHost, because the window size
 * is part of the case. Most of them read results after LayoutTree or Step, since setting a
 * property alone does not show that the rectangles are up to date.
 */
using System.Numerics;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Layout;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is the anchor span times the parent size, plus sizeDelta, and the pivot lands on
    /// the anchor point plus the position. The result is then flipped, because y points up inside
    /// the parent and down in world rectangles. In the first case the span is zero, so the size is
    /// 200x100, and the pivot at (500, 1000) gives left 500 - 100 = 400 and top 1000 - 50 = 950.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (top-left origin) in a 1000x2000 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(400, 950, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 2000) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 960, 1960) },
        // top-left anchor, pivot at the top-left, 10 right and 30 down (y is up inside the parent)
        { new(0, 1), new(0, 1), new(0, 1), new(10, -30), new(100, 50), new Rect(10, 30, 100, 50) },
        // bottom strip of the full width, 150 high
        { Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 150), new Rect(0, 1850, 1000, 150) },
        // content moved below its resting place by its height
        { new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, -400), new(1000, 400), new Rect(0, 2000, 1000, 400) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_give_the_world_rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        // Window and reference size are equal, so the scale is 1 and the root measures exactly
        // 1000x2000, as the cases assume.
        using var test = new TestHost(new TestHostOptions { Width = 1000, Height = 2000, ReferenceSize = new Vector2(1000, 2000) });
        var node = test.App.Root.AddChild("N");
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.Pivot = pivot;
        node.AnchoredPosition = position;
        node.SizeDelta = sizeDelta;

        test.App.LayoutTree();

        Assert.Equal(expected, node.WorldRect);
        Assert.Equal(expected.Size, node.Size);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_carries_to_children()
    {
        using var test = new TestHost(new TestHostOptions { Width = 1000, Height = 2000, ReferenceSize = new Vector2(1000, 2000) });
        var parent = test.App.Root.AddChild("P").Place(new(0.5f, 0.5f), new(200, 200));
        parent.LocalScale = new Vector2(2, 2);
        var child = parent.AddChild("C").Place(new(0, 0), new(50, 50));

        test.App.LayoutTree();

        // The parent grows from 200 to 400 around its centre at (500, 1000), hence 300 and 800.
        // The child sits in its bottom-left corner at (300, 1200), and its 50 doubles to 100, so
        // its top is at 1100.
        Assert.Equal(new Rect(300, 800, 400, 400), parent.WorldRect);
        Assert.Equal(new Rect(300, 1100, 100, 100), child.WorldRect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.3333f, 1920)] // landscape: full reference height, wider canvas
    [InlineData(1080, 2400, 1f, 1080, 2400)]            // taller phone: full reference width, taller canvas
    public void The_canvas_fits_the_portrait_reference_into_the_window(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        // The host's default reference is 1080x1920, and the scale is the smaller of the two
        // ratios. For 1920x1080 these are 1.78 and 0.5625, so the canvas becomes 1920 / 0.5625 =
        // 3413.33 wide and 1080 / 0.5625 = 1920 high.
        using var test = new TestHost(new TestHostOptions { Width = width, Height = height });
        Assert.Equal(scale, test.App.Screen.Scale, 4);
        Assert.Equal(canvasWidth, test.App.Screen.CanvasSize.X, 2);
        Assert.Equal(canvasHeight, test.App.Screen.CanvasSize.Y, 2);
        Assert.Equal(height >= width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape, test.App.Screen.Orientation);
    }

    [Fact]
    public void Resizing_the_window_relayouts_stretched_nodes()
    {
        using var test = new TestHost(new TestHostOptions { Width = 1080, Height = 1920 });
        var full = test.App.Root.AddChild(new Node("Full").Stretch());
        test.Backend.Resize(1920, 1080);
        // The new window size reaches the layout during the frame. The stretched node then fills
        // the wider landscape canvas.
        test.Step();
        Assert.Equal(1920f, full.WorldRect.Height, 2);
        Assert.Equal(3413.33f, full.WorldRect.Width, 1);
    }
}
