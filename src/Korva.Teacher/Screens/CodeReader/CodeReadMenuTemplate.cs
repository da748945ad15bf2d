using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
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

        (menu.closeBtn, _) = UiKit.TitleBar(root, LanguageManager.GetText("CodeReadMenu_Title"), LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);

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
