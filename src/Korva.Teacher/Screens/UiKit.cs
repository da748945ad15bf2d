using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens;

/// <summary>Small builders the screen templates share, so every screen draws its parts alike.</summary>
public static class UiKit
{
    public const float Radius = 28f;

    /// <summary>A child filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static Node Fill(Node parent, string name, float inset = 0)
    {
        var node = parent.AddChild(name).Stretch();
        node.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }

    /// <summary>A child pinned to the parent's top edge, spanning its width minus the side margins.</summary>
    public static Node TopRow(Node parent, string name, float height, float top, float side = 0) =>
        PinTop(parent.AddChild(name), height, top, side);

    /// <summary>Pins <paramref name="node"/> to its parent's top edge, spanning its width minus the side margins.</summary>
    public static Node PinTop(Node node, float height, float top, float side = 0)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(-2 * side, height);
        node.AnchoredPosition = new Vector2(0, -top);
        return node;
    }

    /// <summary>A child pinned to the parent's bottom edge, spanning its width minus the side margins.</summary>
    public static Node BottomRow(Node parent, string name, float height, float bottom, float side = 0)
    {
        var node = parent.AddChild(name);
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(0.5f, 0);
        node.SizeDelta = new Vector2(-2 * side, height);
        node.AnchoredPosition = new Vector2(0, bottom);
        return node;
    }

    public static Image Panel(Node node, Color color, float radius = 0)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Text Label(Node node, string value, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Regular)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Style = style;
        // Texts only show; taps go to the control under them.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A button that only takes taps (a backdrop, a card that swallows them): it never fades for hover or
    /// press, which would fade everything drawn inside it.
    /// </summary>
    public static Button TapArea(Node node)
    {
        var button = node.AddComponent<Button>();
        button.HoverAlpha = button.PressedAlpha = button.DisabledAlpha = 1;
        return button;
    }

    /// <summary>A filled, rounded button with a centred label; returns the button and its label.</summary>
    public static (Button Button, Text Label) FilledButton(Node node, string label, Color fill, Color textColor,
        float fontSize = 46, float radius = Radius)
    {
        Panel(node, fill, radius);
        var button = node.AddComponent<Button>();
        var text = Label(Fill(node, "Label", 8), label, fontSize, textColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        return (button, text);
    }

    /// <summary>
    /// A full screen's title bar in the primary colour: the title on the left, a close button on the right.
    /// Returns the close button and the title text.
    /// </summary>
    public static (Button Close, Text Title) TitleBar(Node root, string title, string closeLabel, float height, float side)
    {
        var header = TopRow(root, "Header", height, 0);
        Panel(header, UiTheme.Primary);
        var titleText = Label(Fill(header, "Title", side), title, 52, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        titleText.Node.SizeDelta = new Vector2(-2 * side - 260, -40);
        titleText.Node.AnchoredPosition = new Vector2(-130, 0);
        var close = header.AddChild("CloseBtn").Place(new Vector2(1, 0.5f), new Vector2(240, 110), new Vector2(-side, 0), new Vector2(1, 0.5f));
        return (FilledButton(close, closeLabel, Color.White.WithAlpha(0.16f), Color.White, 40, 55).Button, titleText);
    }

    /// <summary>A button drawn as its label only (links, close buttons).</summary>
    public static (Button Button, Text Label) TextButton(Node node, string label, Color textColor, float fontSize = 40,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // An invisible hit area, so the whole rectangle reacts, not only the glyphs.
        Panel(node, Color.Transparent);
        var button = node.AddComponent<Button>();
        var text = Label(Fill(node, "Label"), label, fontSize, textColor, alignment, FontStyle.Bold);
        return (button, text);
    }

    /// <summary>
    /// A filter button that shows its drop-down's choice: a small caption above, the all option in the muted
    /// style, any other choice in the main style, and a mark that says it opens a list.
    /// </summary>
    public static AppDropDown DropDown(Node node, string caption)
    {
        Panel(node, UiTheme.Surface, Radius);
        node.AddComponent<Button>();
        var dd = node.AddComponent<AppDropDown>();
        var label = Label(TopRow(node, "Caption", 40, 14, 28), caption, 28, UiTheme.TextMuted);
        label.WordWrap = false;
        var value = Band(node, "Value", 54, 14, 28);
        value.SizeDelta = value.SizeDelta with { X = -28 - 72 };
        value.AnchoredPosition = value.AnchoredPosition with { X = -(72 - 28) / 2f };
        dd.placeholder = Label(Fill(value, "Placeholder"), "", 38, UiTheme.TextMuted);
        dd.text = Label(Fill(value, "Text"), "", 38, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        foreach (var text in new[] { dd.placeholder, dd.text })
        {
            text.WordWrap = false;
            text.Ellipsis = true;
        }
        var mark = node.AddChild("Mark").Place(new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-20, -12), new Vector2(1, 0.5f));
        Label(mark, "v", 34, UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        return dd;
    }

    /// <summary>A row of equal cells side by side (filter buttons), pinned under the top edge.</summary>
    public static Node CellRow(Node parent, string name, float height, float top, float side, float spacing)
    {
        var row = TopRow(parent, name, height, top, side);
        row.AddComponent<EvenRowLayout>().Spacing = spacing;
        return row;
    }

    /// <summary>Room beside a list's rows for its scroll bar (the bar is 8 units, 2 from the edge).</summary>
    public const float ScrollGutter = 16f;

    /// <summary>
    /// A scrolling list between <paramref name="top"/> and <paramref name="bottom"/> insets: the returned
    /// content stacks its rows from the top and grows with them.
    /// </summary>
    public static (ScrollList Scroll, Node Content) ScrollArea(Node parent, string name, float top, float bottom, float side,
        float spacing = 24)
    {
        // The rows keep their place; the view reaches into the side margin so that the scroll bar runs there
        // instead of over the rows' right edge.
        var gutter = MathF.Min(side, ScrollGutter);
        var viewport = Band(parent, name, top, bottom, side - gutter);
        Panel(viewport, Color.Transparent);
        var scroll = viewport.AddComponent<ScrollList>();
        var content = viewport.AddChild("Items");
        scroll.Content = content;
        var list = content.AddComponent<ListLayout>();
        list.Spacing = spacing;
        list.PaddingStart = 8;
        list.PaddingEnd = 24;
        list.PaddingSide = gutter;
        return (scroll, content);
    }

    /// <summary>A child spanning the parent's width minus the sides, from <paramref name="top"/> to <paramref name="bottom"/> insets.</summary>
    public static Node Band(Node parent, string name, float top, float bottom, float side)
    {
        var node = parent.AddChild(name).Stretch();
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(-2 * side, -(top + bottom));
        node.AnchoredPosition = new Vector2(0, -top);
        return node;
    }

    /// <summary>A line of a list row between the <paramref name="left"/> and <paramref name="right"/> insets, its top at <paramref name="top"/> below the row's top.</summary>
    public static Node RowLine(Node row, string name, float top, float height, float left, float right)
    {
        var node = TopRow(row, name, height, top);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(-(left + right), height);
        node.AnchoredPosition = new Vector2(left, -top);
        return node;
    }

    /// <summary>A one-line text that ends in "…" when it does not fit.</summary>
    public static Text LineLabel(Node node, string value, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var text = Label(node, value, size, color, TextAnchor.MiddleLeft, style);
        text.WordWrap = false;
        text.Ellipsis = true;
        return text;
    }

    /// <summary>Heights and margin of a full list screen's frame (<see cref="ListScreen"/>).</summary>
    public const float ListHeaderHeight = 200f, ListFilterHeight = 136f, ListSide = 48f;

    /// <summary>Where a list screen's list starts, under the title bar and the filter row.</summary>
    public const float ListTop = ListHeaderHeight + 32 + ListFilterHeight + 24;

    /// <summary>
    /// The frame the full list screens share: the title bar with its close button, a row of equal cells for the
    /// filter buttons under it, and the scrolling list below.
    /// </summary>
    public static (Button Close, Node Filters, ScrollList Scroll, Node Items) ListScreen(Node root, string title, string closeLabel,
        string listName)
    {
        var (close, _) = TitleBar(root, title, closeLabel, ListHeaderHeight, ListSide);
        var filters = CellRow(root, "Filters", ListFilterHeight, ListHeaderHeight + 32, ListSide, 20);
        var (scroll, items) = ScrollArea(root, listName, ListTop, 24, ListSide);
        return (close, filters, scroll, items);
    }

    /// <summary>A rounded badge at the row's left edge, centred on its height.</summary>
    public static Node RowBadge(Node row, string name, Vector2 size, float left, Color fill, float radius)
    {
        var badge = row.AddChild(name).Place(new Vector2(0, 0.5f), size, new Vector2(left, 0), new Vector2(0, 0.5f));
        Panel(badge, fill, radius);
        return badge;
    }
}
