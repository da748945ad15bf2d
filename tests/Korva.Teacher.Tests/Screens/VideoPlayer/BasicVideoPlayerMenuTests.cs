/*
 * Drives the player screen inside the whole app, with FakeVideoPlatform in place of the native
 * player and a fake service answering the video API. InitializeAsync installs the platform before
 * the app starts, and DisposeAsync takes it out again because the default is static and would
 * reach other tests. Open shows the screen for one material; Playing goes on to a running clip.
 * From there a test acts through clicks, keys or the menu's members, runs frames, and reads the
 * outcome from the menu's nodes and from what the last fake session recorded.
 */
using System.Globalization;
using System.Numerics;
using Korva.Engine.Input;
using Korva.Engine.Video;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>The player screen on a stand-in native player, against a fake service for the video API.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class BasicVideoPlayerMenuTests : IAsyncLifetime
{
    /// <summary>
    /// The address is only compared: the fake platform records its source and requests nothing.
    /// </summary>
    private const string Clip = "http://127.0.0.1:1/clip.avi";
    private readonly FakeVideoPlatform _platform = new();
    private ServiceScreenHost _bed = null!;

    public async Task InitializeAsync()
    {
        Korva.Engine.Video.VideoPlayer.DefaultPlatform = _platform;
        _bed = await ServiceScreenHost.StartAsync();
    }

    public async Task DisposeAsync()
    {
        Korva.Engine.Video.VideoPlayer.DefaultPlatform = null;
        await _bed.DisposeAsync();
    }

    /// <summary>
    /// The screen takes its material as a list with one entry. The frames afterwards let it show
    /// and, for a direct link, open its session.
    /// </summary>
    private BasicVideoPlayerMenu Open(VideoMaterial material)
    {
        MenuManager.OpenMenu(AppMenu.BasicVideoPlayer, MenuMode.Additive, new List<VideoMaterial> { material });
        _bed.Host.Step(2);
        return _bed.Host.Menu<BasicVideoPlayerMenu>()!;
    }

    /// <summary>
    /// Start only queues the events and the picture, so the playing state and the time are set by
    /// hand. The clip lasts the default 10,000 ms, and its time stays at timeMs until a test
    /// changes it.
    /// </summary>
    private BasicVideoPlayerMenu Playing(long timeMs = 0)
    {
        var menu = Open(new VideoMaterial { videoUrl = Clip });
        _platform.Last.Start();
        _platform.Last.IsPlaying = true;
        _platform.Last.TimeMs = timeMs;
        _bed.Host.Step(2);
        return menu;
    }

    /// <summary>
    /// Replace changes both entries: with a link ending in "/720" the 360 entry ends in "/720360".
    /// The two links therefore differ, and a test can tell which height was chosen.
    /// </summary>
    private void AnswerVideo(string id, string link = "/media/720") =>
        _bed.Server.OnJson("vimeo/videos/" + id,
            """{"play":{"progressive":[{"height":360,"link":"LINK360"},{"height":720,"link":"LINK"}]}}""".Replace("LINK", link));

    [Fact]
    public void A_direct_link_plays_without_a_video_API_request_and_the_first_picture_frees_the_slider()
    {
        // An id of "0" counts as no video API id, so the link is used directly.
        var menu = Open(new VideoMaterial { vimeoId = "0", videoUrl = Clip });
        Assert.Equal(new Uri(Clip), _platform.Last.Source);
        Assert.DoesNotContain(_bed.Server.Requests, r => r.Path.StartsWith("vimeo", StringComparison.Ordinal));
        Assert.True(menu.loading.ActiveSelf);
        Assert.False(menu.mediaSlider.Interactable);
        Assert.False(menu.vimeoLogo.ActiveSelf);
        Assert.Equal("1X", menu.playRateTxt.Value);

        _platform.Last.Start();
        _bed.Host.Step(2);
        Assert.False(menu.loading.ActiveSelf);
        Assert.True(menu.mediaSlider.Interactable);
        // Neither button shows while the clip runs, as the overlay holding them comes only with a
        // tap.
        Assert.False(menu.playBtn.Node.ActiveSelf || menu.pauseBtn.Node.ActiveSelf);
        Assert.NotNull(menu.videoScreen.Texture);
    }

    [Fact]
    public void A_recording_asks_the_tokens_of_its_category_first_and_plays_the_file_for_1080_lines_with_the_badge()
    {
        // The token of the material's category stands second in the list, so asking in list order
        // would fail the test.
        AppServices.Session!.VimeoTokens = new VimeoTokenListData
        {
            VimeoTokenList = [new VideoToken { Token = "lecture", Tur = 2 }, new VideoToken { Token = "record", Tur = 3 }],
        };
        AnswerVideo("612300202", "http://127.0.0.1:1/files/720");
        // The id is given as a full page address, yet the request must carry only its number.
        var menu = Open(new VideoMaterial { vimeoId = "https://vimeo.com/612300202", whereToken = VimeoTokenEnum.SanalSinif });

        Assert.True(_bed.Host.StepUntil(() => _platform.Sessions.Count == 1));
        var asked = _bed.Server.Requests.Where(r => r.Path == "vimeo/videos/612300202").Select(r => r.Headers["Authorization"]).ToList();
        // The token of the category goes first and the other one second; which token the third
        // request carries is left open.
        Assert.Equal(3, asked.Count);
        Assert.Equal(["bearer record", "bearer lecture"], asked.Take(2));
        Assert.Equal(new Uri("http://127.0.0.1:1/files/720"), _platform.Last.Source);
        Assert.True(menu.vimeoLogo.ActiveSelf);
    }

    [Theory]
    [InlineData(Clip, null)]
    [InlineData("", "Video bulunamadı.")]
    public void Without_a_usable_answer_the_materials_own_link_plays_or_NotFoundVideo_shows(string videoUrl, string? message)
    {
        _bed.Server.OnJson("vimeo/videos/55", """{"error":"The requested video couldn't be found."}""", 404);
        var menu = Open(new VideoMaterial { vimeoId = "55", videoUrl = videoUrl });
        // Waits for whichever outcome comes first, a session or the popup, so one wait serves both
        // cases.
        Assert.True(_bed.Host.StepUntil(() => _platform.Sessions.Count == 1 || _bed.Host.PopupBox.Node.ActiveSelf));
        Assert.False(menu.vimeoLogo.ActiveSelf);
        if (message is null)
        {
            Assert.Equal(new Uri(Clip), _platform.Last.Source);
            return;
        }
        Assert.Empty(_platform.Sessions);
        Assert.Equal(message, _bed.Host.PopupBox.msgTxt.Value);
        Assert.False(menu.loading.ActiveSelf);
    }

    [Fact]
    public void An_answer_to_another_preparation_is_not_taken()
    {
        // Holds back the screen's own answer until the foreign one has been dispatched and seen to
        // do nothing.
        var gate = new TaskCompletionSource();
        _bed.Server.On("vimeo/videos/77", async ctx =>
        {
            await gate.Task;
            await Services.Core.FakeServiceServer.Write(ctx, 200, """{"play":{"progressive":[{"height":720,"link":"http://127.0.0.1:1/own"}]}}""", "application/json");
        });
        Open(new VideoMaterial { vimeoId = "77" });
        // An older preparation of another opening answers first.
        DispatchManager.Instance!.Dispatch(WebServiceManager.PREPARE_VIMEO_VIDEO, new PreparedVimeoVideo(-5, "http://127.0.0.1:1/other"));
        // Gives the screen frames in which it would open the foreign link if it took it.
        _bed.Host.Step(2);
        Assert.Empty(_platform.Sessions);

        gate.SetResult();
        Assert.True(_bed.Host.StepUntil(() => _platform.Sessions.Count == 1));
        Assert.Equal(new Uri("http://127.0.0.1:1/own"), _platform.Last.Source);
    }

    [Fact]
    public void The_rate_button_goes_through_the_five_rates_and_back_to_1X()
    {
        var menu = Playing();
        var texts = new List<string>();
        // Five clicks pass 1.25, 1.5, 1.75 and 2 and arrive at 1 again.
        for (var i = 0; i < 5; i++)
        {
            _bed.Host.Click(menu.playRateBtn.Node);
            texts.Add(menu.playRateTxt.Value);
        }
        // The button writes the rate in the current culture, so the decimal sign may be a comma
        // and the expected text must be built the same way.
        string X(float r) => r.ToString(CultureInfo.CurrentCulture) + "X";
        Assert.Equal([X(1.25f), X(1.5f), X(1.75f), X(2f), "1X"], texts);
        // One entry more than the clicks: the screen also sets rate 1 before the first of them.
        Assert.Equal([1f, 1.25f, 1.5f, 1.75f, 2f, 1f], _platform.Last.Rates);
    }

    [Fact]
    public void The_slider_follows_playback_without_seeking_and_a_drag_seeks_with_playback_paused()
    {
        var menu = Playing(timeMs: 2_500);
        _bed.Host.Step(3);
        // 2,500 of 10,000 ms is 0.25. No seek may follow from this, or the slider's own updates
        // would keep moving playback.
        Assert.Equal(0.25f, menu.mediaSlider.Value, 3);
        Assert.Empty(_platform.Last.Seeks);

        // Setting Value counts as the user's move, unlike SetValueWithoutNotify: 0.5 of 10,000 ms
        // seeks to 5,000.
        menu.mediaSlider.Value = 0.5f;
        Assert.Equal([5_000L], _platform.Last.Seeks);

        menu.OnBeginDrag_MediaSlider();
        Assert.False(_platform.Last.IsPlaying);
        menu.OnEndDrag_MediaSlider();
        Assert.True(_platform.Last.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_sliders_knob_is_centred_on_the_played_share_of_the_groove(float share)
    {
        var menu = Playing();
        // Only the layout is run afterwards, not a frame, in which the slider would follow
        // playback back to time 0.
        menu.mediaSlider.SetValueWithoutNotify(share);
        _bed.Host.App.LayoutTree();
        var groove = menu.mediaSlider.Node.Children.Single(n => n.Name == "Groove").WorldRect;
        var knob = menu.mediaSlider.Handle!.WorldRect;
        // At share 0 the knob's middle lies on the groove's left edge, at 1 on its right edge.
        Assert.Equal(groove.X + share * groove.Width, knob.X + knob.Width / 2, 1);
    }

    [Fact]
    public void A_tap_shows_the_overlay_for_three_seconds_counted_from_the_last_tap()
    {
        var menu = Playing();
        // Taps beside the overlay's buttons, which sit in the middle.
        void Tap()
        {
            // The layout is brought up to date first, so the tap uses the area's present place.
            _bed.Host.App.LayoutTree();
            var area = menu.videoInteractBtn.Node.WorldRect;
            _bed.Host.ClickAt(new Vector2(area.X + 80, area.Y + area.Height - 80));
        }
        Tap();
        Assert.True(menu.OverlayShown);
        Assert.True(menu.pauseBtn.Node.ActiveSelf);
        Assert.False(menu.playBtn.Node.ActiveSelf);
        _bed.Host.Wait(2);
        Tap();
        // This is 4.5 seconds after the first tap but 2.5 after the second, so the overlay still
        // shows; 0.7 more makes 3.2 and it is gone.
        _bed.Host.Wait(2.5f);
        Assert.True(menu.OverlayShown);
        _bed.Host.Wait(0.7f);
        Assert.False(menu.OverlayShown);

        // The overlay has to be brought back before its pause button can be clicked.
        Tap();
        _bed.Host.Click(menu.pauseBtn.Node);
        Assert.False(_platform.Last.IsPlaying);
        Assert.True(menu.playBtn.Node.ActiveSelf);
    }

    [Fact]
    public void Space_Left_Right_and_Escape_work_as_on_a_desktop_player()
    {
        var menu = Playing(timeMs: 8_000);
        _bed.Host.Input.PressKey(Key.Space);
        _bed.Host.Step();
        Assert.False(_platform.Last.IsPlaying);
        _bed.Host.Input.PressKey(Key.Space);
        _bed.Host.Step();
        Assert.True(_platform.Last.IsPlaying);
        _bed.Host.Input.PressKey(Key.Left);
        _bed.Host.Step();
        _bed.Host.Input.PressKey(Key.Right);
        _bed.Host.Step();
        // Each key moves 5 seconds from 8,000. The fake session records a seek without changing
        // its time, so Right also starts from 8,000, and its 13,000 lies past the clip's 10,000
        // ms.
        Assert.Equal([3_000L, 13_000L], _platform.Last.Seeks);

        var session = _platform.Last;
        _bed.Host.Input.PressKey(Key.Escape);
        _bed.Host.Step(2);
        Assert.False(menu.IsShowing);
        Assert.True(session.Disposed);
    }

    [Fact]
    public void Full_size_turns_the_picture_a_quarter_over_its_frame_and_normal_size_brings_it_back()
    {
        var menu = Playing();
        _bed.Host.Click(menu.fullScreenSizeBtn.Node);
        var frame = menu.videoScreenContainer;
        // Width and height are swapped because after a quarter turn the picture's width runs along
        // the frame's height.
        Assert.Equal(new Vector2(frame.Height, frame.Width), menu.videoScreen.Node.SizeDelta);
        Assert.Equal(-90, menu.videoScreen.Node.LocalRotation);
        Assert.True(menu.normalScreenSizeBtn.Node.ActiveSelf);
        Assert.False(menu.fullScreenSizeBtn.Node.ActiveSelf);

        _bed.Host.Click(menu.normalScreenSizeBtn.Node);
        Assert.Equal(BasicVideoPlayerMenu.NormalVideoSize, menu.videoScreen.Node.SizeDelta);
        Assert.Equal(0, menu.videoScreen.Node.LocalRotation);
    }

    [Fact]
    public void Any_other_argument_closes_the_player_at_once()
    {
        // An empty list has the right type but no material, so the screen must close without
        // opening a session.
        MenuManager.OpenMenu(AppMenu.BasicVideoPlayer, MenuMode.Additive, new List<VideoMaterial>());
        _bed.Host.Step(2);
        Assert.Null(_bed.Host.Showing<BasicVideoPlayerMenu>());
        Assert.Empty(_platform.Sessions);
    }
}
