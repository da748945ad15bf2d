/*
 * Builds the nodes that the control tests put on screen. Panel makes a placed node with an Image,
 * and Button and Field start from a panel and add their own component to it.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Controls;

/// <summary>Small builders for test screens.</summary>
internal static class Ui
{
    /// <summary>
    /// The pivot is the centre, so the node is centred on the anchor point, moved by position. With
    /// the default position it sits exactly on the anchor.
    /// </summary>
    public static Node Panel(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var node = parent.AddChild(new Node(name).Place(anchor, size, position, new Vector2(0.5f, 0.5f)));
        node.AddComponent<Image>();
        return node;
    }

    public static Button Button(Node parent, string name, Vector2 position, List<string>? clicks = null)
    {
        var node = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(300, 100), position);
        var button = node.AddComponent<Button>();
        // Records the node's name, so tests can tell which button was clicked; without a list no
        // listener is added.
        if (clicks != null) button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static InputField Field(Node parent, string name, Vector2 position)
    {
        var node = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(800, 100), position);
        return node.AddComponent<InputField>();
    }
}
