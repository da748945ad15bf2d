/*
 * Builds the node tree of the video player screen and wires it to its menu component. Register
 * hands Build over as a method under Path. Build adds BasicVideoPlayerMenu to the root first and
 * then fills its public fields as the parts are made; playing, hiding and resizing are left to
 * that component. The layout is a header and a control strip of fixed height, with a video area
 * that takes the height between them.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.VideoPlayer;

/// <summary>
/// Builds the video player: a title bar with the close button, the dark video area with the picture,
/// the busy ring, the video badge and the tap overlay, and below it the position slider, the rate
/// button and the size buttons.
/// </summary>
public static class BasicVideoPlayerMenuTemplate
{
    /// <summary>
    /// Derived from the AppMenu member's name, as is the root node's name, so renaming that member
    /// changes both.
    /// </summary>
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.BasicVideoPlayer);

    private const float HeaderHeight = 200f;
    private const float ControlsHeight = 300f;
    private const float Side = 48f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.BasicVideoPlayer)).Stretch();
        UiKit.Panel(root, new Color(12, 14, 18));
        var menu = root.AddComponent<BasicVideoPlayerMenu>();
        (menu.closeBtn, _) = UiKit.TitleBar(root, LanguageManager.GetText("VideoPlayer_Title"), LanguageManager.GetText("CloseBtn"),
            HeaderHeight, Side);

        var area = root.AddChild("VideoScreenContainer").Stretch();
        area.Pivot = new Vector2(0.5f, 1);
        // The area is stretched over the root, so SizeDelta is a difference from the root's
        // height: -(200 + 300) = -500. On a root 1920 high the area is 1420 high; with the pivot
        // at the top edge, the shift of -200 puts it right under the header and leaves 300 for the
        // controls.
        area.SizeDelta = new Vector2(0, -(HeaderHeight + ControlsHeight));
        area.AnchoredPosition = new Vector2(0, -HeaderHeight);
        UiKit.Panel(area, Color.Black);
        menu.videoScreenContainer = area;

        var surface = area.AddChild("VideoScreen").Place(new Vector2(0.5f, 0.5f), BasicVideoPlayerMenu.NormalVideoSize);
        // Not a raycast target, so taps on the picture go to the tap layer added next.
        menu.videoScreen = surface.AddComponent(new RawImage { PreserveAspect = true, RaycastTarget = false });

        var tap = UiKit.Fill(area, "VideoInteract");
        UiKit.Panel(tap, Color.Transparent);
        menu.videoInteractBtn = UiKit.TapArea(tap);

        var badge = area.AddChild("VimeoLogo").Place(new Vector2(0, 1), new Vector2(150, 64), new Vector2(32, -32), new Vector2(0, 1));
        UiKit.Panel(badge, new Color(26, 183, 234), 14);
        UiKit.Label(UiKit.Fill(badge, "Label"), "video", 34, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold).RaycastTarget = false;
        menu.vimeoLogo = badge;

        var overlay = UiKit.Fill(area, "PlayPauseContainer");
        var play = overlay.AddChild("PlayBtn").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiKit.Panel(play, Color.Black.WithAlpha(0.55f), 100);
        menu.playBtn = play.AddComponent<Button>();
        UiKit.Label(UiKit.Fill(play, "Glyph"), "\u25B6", 96, Color.White, TextAnchor.MiddleCenter).RaycastTarget = false;
        var pause = overlay.AddChild("PauseBtn").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiKit.Panel(pause, Color.Black.WithAlpha(0.55f), 100);
        menu.pauseBtn = pause.AddComponent<Button>();
        foreach (var x in new[] { -24f, 24f })
        {
            // Two bars make the pause sign: centred at -24 and 24 and 26 wide, they cover -37 to
            // -11 and 11 to 37, which leaves a gap of 22.
            var bar = pause.AddChild("Bar").Place(new Vector2(0.5f, 0.5f), new Vector2(26, 86), new Vector2(x, 0));
            UiKit.Panel(bar, Color.White, 6).RaycastTarget = false;
        }
        menu.playPauseContainer = overlay;

        var spinner = area.AddChild("Loading").Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140));
        spinner.AddComponent<LoadingSpinner>();
        menu.loading = spinner;

        // The type is written out in full because inside this namespace the bare name VideoPlayer
        // means the namespace, not the engine class.
        menu.mediaPlayer = root.AddChild("MediaPlayer").AddComponent<Korva.Engine.Video.VideoPlayer>();

        var controls = UiKit.BottomRow(root, "Controls", ControlsHeight, 0);
        UiKit.Panel(controls, new Color(24, 27, 33));
        var track = controls.AddChild("MediaSlider").Place(new Vector2(0.5f, 1), new Vector2(1080 - 2 * Side, 70), new Vector2(0, -30), new Vector2(0.5f, 1));
        UiKit.Panel(track, Color.Transparent);
        var groove = track.AddChild("Groove").Place(new Vector2(0.5f, 0.5f), new Vector2(1080 - 2 * Side, 14));
        // These anchors tie the groove to both ends of the track and replace the fixed width given
        // to Place: a SizeDelta of 0 then means exactly as wide as the track.
        groove.AnchorMin = new Vector2(0, 0.5f);
        groove.AnchorMax = new Vector2(1, 0.5f);
        groove.SizeDelta = new Vector2(0, 14);
        UiKit.Panel(groove, Color.White.WithAlpha(0.25f), 7).RaycastTarget = false;
        var fill = groove.AddChild("Fill");
        UiKit.Panel(fill, UiTheme.Accent, 7).RaycastTarget = false;
        // Centred on its place: the knob's middle runs from the groove's start to its end.
        var handle = track.AddChild("Handle").Place(new Vector2(0, 0.5f), new Vector2(48, 48), pivot: new Vector2(0.5f, 0.5f));
        UiKit.Panel(handle, Color.White, 24).RaycastTarget = false;
        menu.mediaSlider = track.AddComponent<Slider>();
        menu.mediaSlider.Fill = fill;
        menu.mediaSlider.Handle = handle;

        var rate = controls.AddChild("PlayRateBtn").Place(new Vector2(0, 0), new Vector2(220, 120), new Vector2(Side, 40), new Vector2(0, 0));
        (menu.playRateBtn, menu.playRateTxt) = UiKit.FilledButton(rate, "1X", Color.White.WithAlpha(0.14f), Color.White, 46, 30);

        var full = controls.AddChild("FullScreenSizeBtn").Place(new Vector2(1, 0), new Vector2(300, 120), new Vector2(-Side, 40), new Vector2(1, 0));
        (menu.fullScreenSizeBtn, _) = UiKit.FilledButton(full, LanguageManager.GetText("VideoPlayer_FullScreen"), Color.White.WithAlpha(0.14f), Color.White, 40, 30);
        // Has the same corner, offset and size as the full-screen button, so the two cover each
        // other exactly; which of them shows is up to the menu component.
        var normal = controls.AddChild("NormalScreenSizeBtn").Place(new Vector2(1, 0), new Vector2(300, 120), new Vector2(-Side, 40), new Vector2(1, 0));
        (menu.normalScreenSizeBtn, _) = UiKit.FilledButton(normal, LanguageManager.GetText("VideoPlayer_NormalSize"), Color.White.WithAlpha(0.14f), Color.White, 40, 30);
        return root;
    }
}
