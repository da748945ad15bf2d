using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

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
}
