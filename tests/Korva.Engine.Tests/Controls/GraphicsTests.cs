/*
 * Checks text layout and image drawing by looking at the lines a Text works out and at the draw
 * commands the test backend records. Each test places a node under the root, adds a graphic and
 * calls Step, which lays out and draws the tree. The headless renderer gives each character the
 * same width, so line breaks can be worked out by counting.
 */
using System.Numerics;
using Korva.Engine.Backends;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Engine.Tests.Controls;

public sealed class GraphicsTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Long_text_wraps_at_spaces_within_its_width_and_keeps_line_breaks()
    {
        // 40 units per character at size 40 * 0.55 = 22 units: a 300-unit line holds 13 characters.
        var node = _test.App.Root.AddChild("Label").Place(new Vector2(0.5f, 0.5f), new Vector2(300, 400));
        // "Ödev teslim tarihi" would be 18 characters, over the limit of 13, so the line ends
        // after "teslim" with 11. "tarihi yarın" has 12 and fits, and the line break in the text
        // starts the third line.
        var text = node.AddComponent(new Text { Value = "Ödev teslim tarihi yarın\nSaat 10", FontSize = 40 });
        _test.Step();

        Assert.Equal(["Ödev teslim", "tarihi yarın", "Saat 10"], text.Lines);
        // Each line is drawn as a text of its own, in the same order.
        Assert.Equal(["Ödev teslim", "tarihi yarın", "Saat 10"], _test.Backend.Recorder.Texts);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_where_it_overflows()
    {
        var node = _test.App.Root.AddChild("Label").Place(new Vector2(0.5f, 0.5f), new Vector2(110, 400));
        var text = node.AddComponent(new Text { Value = "abcdefghijkl", FontSize = 40 });
        _test.Step();
        // 110 units hold five characters of 22, and with no space to break at the word is cut
        // after every fifth one.
        Assert.Equal(["abcde", "fghij", "kl"], text.Lines);
    }

    [Theory]
    // 22 units per character: a 300-unit line holds 13; 48 units is one line at size 40, 100 is two.
    [InlineData("Matematik ödevi teslim tarihi yarın", false, 48, new[] { "Matematik öd…" })]
    [InlineData("Matematik ödevi teslim tarihi yarın", true, 100, new[] { "Matematik", "ödevi teslim…" })]
    [InlineData("Kısa", true, 100, new[] { "Kısa" })]
    public void Text_that_does_not_fit_ends_with_an_ellipsis(string value, bool wrap, float height, string[] expected)
    {
        var node = _test.App.Root.AddChild("Label").Place(new Vector2(0.5f, 0.5f), new Vector2(300, height));
        var text = node.AddComponent(new Text { Value = value, FontSize = 40, WordWrap = wrap, Ellipsis = true });
        _test.Step();
        // The ellipsis takes up a character of its own: "Matematik öd" and "ödevi teslim" have 12
        // each, which makes 13 with it. Text that fits gets none.
        Assert.Equal(expected, text.Lines);
    }

    [Fact]
    public void The_preferred_height_counts_the_wrapped_lines()
    {
        var text = _test.App.Root.AddChild("Label").AddComponent(new Text { Value = "Ödev teslim tarihi yarın\nSaat 10", FontSize = 40 });
        // The width is passed in and the node needs no layout first. At 300 the text takes three
        // lines of 48 units. At 2000 only its own line break counts, which leaves two.
        Assert.Equal(3 * 48, text.GetPreferredHeight(300), 2);
        Assert.Equal(2 * 48, text.GetPreferredHeight(2000), 2);
    }

    [Fact]
    public void Fill_amount_draws_part_of_the_image_and_canvas_groups_fade_what_is_inside()
    {
        // Anchor and pivot are both the top left corner, so the recorded rectangle starts at 0, 0.
        var bar = _test.App.Root.AddChild("Bar").Place(new Vector2(0, 1), new Vector2(400, 40), pivot: new Vector2(0, 1));
        bar.AddComponent(new Image { FillAmount = 0.25f, Color = new Color(10, 20, 30) });
        bar.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _test.Step();

        var drawn = _test.Backend.Recorder.Commands.Single(c => c.Kind == DrawCommandKind.Rect);
        // A quarter of the 400 units is drawn, from the left and at full height.
        Assert.Equal(new Rect(0, 0, 100, 40), drawn.Rect);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(128, drawn.Color.A);
    }

    [Fact]
    public void A_turned_plain_image_is_drawn_turned()
    {
        var mark = _test.App.Root.AddChild("Spinner").Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96));
        mark.AddComponent(new Image { Color = new Color(0, 128, 0), CornerRadius = 20 });
        mark.LocalRotation = 45;
        _test.Step();

        // Accepts all three kinds of shape, so a wrong kind fails in the next check with a clear
        // message. Single also rules out a second, unturned drawing.
        var drawn = _test.Backend.Recorder.Commands.Single(c => c.Kind is DrawCommandKind.Texture or DrawCommandKind.Rect or DrawCommandKind.RoundedRect);
        Assert.Equal(DrawCommandKind.Texture, drawn.Kind);
        // For a texture command the recorder's Size holds the angle in degrees.
        Assert.Equal(45, drawn.Size);
    }

    [Fact]
    public void Drawing_scales_reference_units_to_window_pixels()
    {
        using var small = new TestHost(new TestHostOptions { Width = 540, Height = 960 });
        small.App.Root.AddChild("Box").Place(new Vector2(0, 1), new Vector2(200, 100), pivot: new Vector2(0, 1)).AddComponent<Image>();
        small.Step();
        // This window is half the reference size, so 200 by 100 units become 100 by 50 pixels.
        Assert.Equal(new Rect(0, 0, 100, 50), small.Backend.Recorder.Commands.Single(c => c.Kind == DrawCommandKind.Rect).Rect);
    }
}
