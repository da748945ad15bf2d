using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// The frame every popup screen shares: a full-screen background button, and a sheet at the bottom
/// edge that stacks a grip, a header with the title and the close button, and the popup's own body.
/// </summary>
internal sealed record PopupSheet(Node Root, Node Content, CanvasGroup Group, Image Bg, Button BgBtn, Text Title,
    Button CloseBtn, Node TitleGroup)
{
    public const float Side = 48f;
    private const float SheetRadius = 44f;

    public static PopupSheet Build(string name, string closeLabel)
    {
        var root = new Node(name).Stretch();
        var group = root.AddComponent<CanvasGroup>();

        var bgNode = UiKit.Fill(root, "Bg");
        var bg = UiKit.Panel(bgNode, Color.Black.WithAlpha(0));
        var bgBtn = UiKit.TapArea(bgNode);

        // Its height follows its rows (SheetLayout).
        var content = UiKit.BottomRow(root, "Content", 0, 0);
        UiKit.Panel(content, UiTheme.Surface, SheetRadius);
        // Squares off the lower corners, which sit on the screen's edge.
        UiKit.Panel(UiKit.BottomRow(content, "Foot", SheetRadius, 0), UiTheme.Surface);

        var body = content.AddChild("Body").Stretch();
        var layout = content.AddComponent<SheetLayout>();
        layout.Body = body;

        var grip = body.AddChild("Grip");
        grip.SizeDelta = new Vector2(0, 48);
        var bar = grip.AddChild("Bar").Place(new Vector2(0.5f, 0.5f), new Vector2(120, 12));
        UiKit.Panel(bar, UiTheme.Line, 6);

        var header = body.AddChild("Header");
        header.SizeDelta = new Vector2(0, 120);
        var titleGroup = header.AddChild("TitleGroup").Stretch();
        titleGroup.SizeDelta = new Vector2(-2 * Side - 260, 0);
        titleGroup.AnchoredPosition = new Vector2(-130, 0);
        var title = UiKit.Label(UiKit.Fill(titleGroup, "Title"), "", 50, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.WordWrap = false;
        title.BestFit = true;
        var closeNode = header.AddChild("CloseBtn").Place(new Vector2(1, 0.5f), new Vector2(240, 100), new Vector2(-Side + 16, 0));
        var (closeBtn, _) = UiKit.TextButton(closeNode, closeLabel, UiTheme.Primary, 44, TextAnchor.MiddleRight);

        return new PopupSheet(root, content, group, bg, bgBtn, title, closeBtn, titleGroup);
    }

    /// <summary>Adds a row of the given height to the sheet's body, below what is there.</summary>
    public Node AddRow(string name, float height)
    {
        var row = Content.Find("Body")!.AddChild(name);
        row.SizeDelta = new Vector2(0, height);
        return row;
    }

    /// <summary>Adds a full-width choice row and returns the node its button fills.</summary>
    public Node AddChoice(string name)
    {
        var node = UiKit.Fill(AddRow(name + "Row", 170), name);
        node.SizeDelta = new Vector2(-2 * Side, -34);
        return node;
    }

    /// <summary>Wires the shared parts into the popup's fields.</summary>
    public void Bind(PopupBase popup)
    {
        popup.isPopup = true;
        popup.content = Content;
        popup.canvasGroup = Group;
        popup.bg = Bg;
        popup.bgBtn = BgBtn;
        popup.titleTxt = Title;
    }
}
