using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>Builds the code reader: a header with the close button, the camera image and a hint below it.</summary>
public static class CodeReadMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.CodeReadMenu);
    private const float HeaderHeight = 200f;
    private const float Side = 48f;

    // Dark behind the camera image, as a viewfinder.
    private static readonly Color CameraBackground = new(18, 22, 28);

    /// <summary>Registers the code reader and its choice popup.</summary>
    public static void Register(Templates templates)
    {
        templates.Register(Path, Build);
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.SelectQRActionPopup), SelectQRActionPopupTemplate.Build);
    }

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.CodeReadMenu)).Stretch();
        UiKit.Panel(root, CameraBackground);
        var menu = root.AddComponent<CodeReadMenu>();

        var header = UiKit.TopRow(root, "Header", HeaderHeight, 0);
        UiKit.Panel(header, UiTheme.Primary);
        var title = UiKit.Label(UiKit.Fill(header, "Title", Side), LanguageManager.GetText("CodeReadMenu_Title"), 52, Color.White,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        title.Node.SizeDelta = new Vector2(-2 * Side - 260, -40);
        title.Node.AnchoredPosition = new Vector2(-130, 0);
        var close = header.AddChild("CloseBtn").Place(new Vector2(1, 0.5f), new Vector2(240, 110), new Vector2(-Side, 0), new Vector2(1, 0.5f));
        (menu.closeBtn, _) = UiKit.FilledButton(close, LanguageManager.GetText("CloseBtn"), Color.White.WithAlpha(0.16f), Color.White, 40, 55);

        var cameraNode = root.AddChild("CodeReader").Stretch();
        menu.codeReader = cameraNode.AddComponent<CodeReaderUI>();
        var image = cameraNode.AddChild("CamImage").Place(new Vector2(0.5f, 0.5f), new Vector2(853, 640), new Vector2(0, 60));
        menu.codeReader.camRenderer = image.AddComponent<RawImage>();

        // The camera image is wider than tall: the view is scaled to the screen's width.
        image.LocalScale = new Vector2(1.2f, 1.2f);

        var hint = UiKit.Label(UiKit.BottomRow(root, "Hint", 200, 220, Side), LanguageManager.GetText("CodeReadMenu_Hint"), 40,
            Color.White.WithAlpha(0.85f), TextAnchor.MiddleCenter);
        hint.WordWrap = true;
        return root;
    }
}
