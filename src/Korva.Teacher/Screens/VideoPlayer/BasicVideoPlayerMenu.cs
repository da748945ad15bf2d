/*
 * Drives a media player from the opening of the menu until it hides. OnShowBefore takes the
 * materials, then OnShowAfter resets the controls and either asks the service to prepare a link or
 * opens the material's own. A prepared link comes back through OnPrepareVimeoVideo, matched by
 * _preparationId, and both routes end in OpenLink. From there the player's events set the spinner,
 * slider and picture, while Update copies the play position to the slider and reads the keys.
 */
using System.Globalization;
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Engine.Tweens;
using Korva.Engine.Video;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.VideoPlayer;

/// <summary>
/// Plays one lecture video or recording: a video of the video API through its file link, or a direct
/// link; play and pause on a tap overlay, a position slider, five rates and a turned full-screen mode.
/// Keyboard: Space plays and pauses, Left and Right seek, Escape closes.
/// </summary>
public sealed class BasicVideoPlayerMenu : MenuBase
{
    public const float OverlaySeconds = 3;
    public const long KeySeekMs = 5000;
    public static readonly Vector2 NormalVideoSize = new(640, 480);

    public Korva.Engine.Video.VideoPlayer mediaPlayer = null!;
    public Node loading = null!;
    public Text playRateTxt = null!;
    public Slider mediaSlider = null!;
    public Node vimeoLogo = null!;
    public Button playBtn = null!;
    public Button pauseBtn = null!;
    public Button fullScreenSizeBtn = null!;
    public Button normalScreenSizeBtn = null!;
    public Button playRateBtn = null!;
    public Button closeBtn = null!;
    public Button videoInteractBtn = null!;
    public Node playPauseContainer = null!;
    public RawImage videoScreen = null!;
    public Node videoScreenContainer = null!;

    /// <summary>
    /// Kept as a field because OnStarted applies it again when playback starts.
    /// </summary>
    public VideoSizeMode sizeMode = VideoSizeMode.NormalSize;

    private readonly float[] _playRates = [1f, 1.25f, 1.5f, 1.75f, 2f];
    /// <summary>
    /// The value Update last wrote to the slider, by which OnVideoSeekSlider tells that write from
    /// a user's move. Update writes 0 to 1, so -1 stands for no write yet.
    /// </summary>
    private float _setVideoSeekSliderValue = -1;
    private bool _wasPlayingOnScrub;
    private Tween? _hideOverlay;
    private List<VideoMaterial> _videoMats = [];
    private int _currentIndex;
    private int _playRateIndex;
    /// <summary>
    /// Id of the preparation whose answer is still awaited; 0 means none, and answers are then
    /// ignored.
    /// </summary>
    private int _preparationId;

    public int PlayRateIndex => _playRateIndex;
    public bool OverlayShown => playPauseContainer.ActiveSelf;

    protected override void OnCreate()
    {
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        playBtn.OnClick.AddListener(OnClick_PlayBtn);
        pauseBtn.OnClick.AddListener(OnClick_PauseBtn);
        playRateBtn.OnClick.AddListener(OnClick_PlayRateBtn);
        fullScreenSizeBtn.OnClick.AddListener(OnClick_FullScreenSizeBtn);
        normalScreenSizeBtn.OnClick.AddListener(OnClick_NormalScreenSizeBtn);
        videoInteractBtn.OnClick.AddListener(OnClick_VideoInteract);
        mediaSlider.OnValueChanged.AddListener(OnVideoSeekSlider);
        mediaSlider.OnDragStarted.AddListener(OnBeginDrag_MediaSlider);
        mediaSlider.OnDragEnded.AddListener(OnEndDrag_MediaSlider);
        mediaPlayer.ReadyToPlay.AddListener(OnReadyToPlay);
        mediaPlayer.Started.AddListener(OnStarted);
        mediaPlayer.FirstFrameReady.AddListener(OnFirstFrameReady);
        mediaPlayer.Error.AddListener(OnPlayerError);
    }

    public override void OnShowBefore(object? e)
    {
        // Null, another type and an empty list all end here; past this point the list has at least
        // one entry, which OnShowAfter needs for index 0.
        if (e is not List<VideoMaterial> { Count: > 0 } materials)
        {
            MenuManager.CloseMenu(AppMenu.BasicVideoPlayer, null);
            return;
        }
        _videoMats = materials;
        DispatchManager.Instance!.AddListener(this, WebServiceManager.PREPARE_VIMEO_VIDEO, OnPrepareVimeoVideo);
        SetSizeMode(VideoSizeMode.NormalSize);
        playPauseContainer.SetActive(false);
        // Stays on until the player is ready, starts or fails, or until OpenLink finds no link.
        loading.SetActive(true);
    }

    public override void OnShowAfter(object? e)
    {
        StopOverlayTimer();
        playPauseContainer.SetActive(false);
        mediaSlider.Interactable = false;
        // Set without notifying, so that the reset does not reach OnVideoSeekSlider as a seek.
        mediaSlider.SetValueWithoutNotify(0);
        _setVideoSeekSliderValue = -1;
        playBtn.Node.SetActive(true);
        // Stays disabled until the first tap on the overlay, where OnClick_VideoInteract enables
        // both buttons.
        playBtn.Interactable = false;
        pauseBtn.Node.SetActive(false);
        vimeoLogo.SetActive(false);
        _playRateIndex = 0;
        _currentIndex = 0;
        playRateTxt.Value = RateText(_playRates[0]);
        mediaPlayer.SetRate(_playRates[0]);
        _preparationId = 0;

        var material = _videoMats[_currentIndex];
        // An empty id and "0" both mean that there is no API video. In that case, or when the
        // service or session is missing, the material's own videoUrl opens at once.
        if (!string.IsNullOrEmpty(material.vimeoId) && material.vimeoId != "0"
            && AppServices.ServiceManager is { } service && AppServices.Session is { } session)
        {
            // Nothing opens yet: loading goes on in OnPrepareVimeoVideo once an answer carries
            // this id.
            _preparationId = service.PrepareVimeoVideo(session.GetVimeoTokens(material.whereToken), material.vimeoId);
            return;
        }
        OpenLink(material.videoUrl);
    }

    public override void OnHideBefore(object? e)
    {
        StopOverlayTimer();
        mediaPlayer.Close();
        // An answer that arrives after hiding then matches nothing and cannot start a video behind
        // a closed menu.
        _preparationId = 0;
    }

    /// <summary>The link of the video API's file, or none: then the material's own link plays.</summary>
    public void OnPrepareVimeoVideo(ObserverParam e)
    {
        // Only the answer to this opening's own preparation.
        if (e.Data is not PreparedVimeoVideo answer || answer.PreparationId != _preparationId || _preparationId == 0)
            return;
        // Cleared before the link opens, so a second delivery of the same answer is dropped.
        _preparationId = 0;
        var link = answer.Link;
        if (string.IsNullOrEmpty(link) || link == "0")
        {
            link = _videoMats[_currentIndex].videoUrl;
        }
        else
        {
            // The logo shows only when the API's link plays, not for the fallback to videoUrl.
            vimeoLogo.SetActive(true);
        }
        OpenLink(link);
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        var duration = mediaPlayer.DurationMs;
        // A duration of 0 would make the division below meaningless, so the slider waits until a
        // length is known.
        if (duration > 0 && mediaPlayer.IsOpen)
        {
            var value = Math.Clamp(mediaPlayer.TimeMs / (float)duration, 0f, 1f);
            // Must be stored before the slider is set, because the slider's change handler
            // compares against it; in the other order each update would seek the video.
            _setVideoSeekSliderValue = value;
            mediaSlider.Value = value;
        }
        HandleKeys();
    }

    public void OnVideoSeekSlider(float value)
    {
        // The player's own update of the slider is no request to seek.
        if (value == _setVideoSeekSliderValue) return;
        var duration = mediaPlayer.DurationMs;
        // The slider holds a fraction of the length: 0.25 of a 200000 ms video seeks to 50000 ms.
        if (duration > 0) mediaPlayer.Seek((long)(value * duration));
    }

    public void OnBeginDrag_MediaSlider()
    {
        // Remembered before pausing, so that OnEndDrag_MediaSlider resumes only a video that was
        // playing when the drag began.
        _wasPlayingOnScrub = mediaPlayer.IsPlaying;
        if (_wasPlayingOnScrub) mediaPlayer.Pause();
        OnVideoSeekSlider(mediaSlider.Value);
    }

    public void OnEndDrag_MediaSlider()
    {
        if (_wasPlayingOnScrub) mediaPlayer.Play();
        _wasPlayingOnScrub = false;
    }

    public void OnClick_VideoInteract()
    {
        playPauseContainer.SetActive(true);
        // Without this, the timer of an earlier tap would hide the overlay before the new
        // OverlaySeconds are over.
        StopOverlayTimer();
        var playing = mediaPlayer.IsPlaying;
        playBtn.Node.SetActive(!playing);
        pauseBtn.Node.SetActive(playing);
        playBtn.Interactable = pauseBtn.Interactable = true;
        // Unscaled, so the delay does not follow the time scale.
        _hideOverlay = Tween.DelayedCall(OverlaySeconds, () => playPauseContainer.SetActive(false), unscaled: true).SetTarget(Node);
    }

    public void OnClick_PlayBtn()
    {
        playBtn.Node.SetActive(false);
        pauseBtn.Node.SetActive(true);
        mediaPlayer.Play();
    }

    public void OnClick_PauseBtn()
    {
        pauseBtn.Node.SetActive(false);
        playBtn.Node.SetActive(true);
        mediaPlayer.Pause();
    }

    public void OnClick_PlayRateBtn()
    {
        // Wraps around after the last rate: from index 4 (2X), (4 + 1) % 5 gives 0, which is 1X
        // again.
        _playRateIndex = (_playRateIndex + 1) % _playRates.Length;
        playRateTxt.Value = RateText(_playRates[_playRateIndex]);
        mediaPlayer.SetRate(_playRates[_playRateIndex]);
    }

    public void OnClick_FullScreenSizeBtn() => SetSizeMode(VideoSizeMode.FullScreenSize);

    public void OnClick_NormalScreenSizeBtn() => SetSizeMode(VideoSizeMode.NormalSize);

    public void OnClick_CloseBtn()
    {
        mediaPlayer.Close();
        MenuManager.CloseMenu(AppMenu.BasicVideoPlayer, null);
    }

    public void SetSizeMode(VideoSizeMode mode)
    {
        sizeMode = mode;
        var surface = videoScreen.Node;
        switch (mode)
        {
            case VideoSizeMode.FullScreenSize:
                fullScreenSizeBtn.Node.SetActive(false);
                normalScreenSizeBtn.Node.SetActive(true);
                // Brings the container's size up to date before it is read below.
                Node.App?.LayoutTree();
                // Turned a quarter: a landscape picture on the portrait screen.
                surface.SizeDelta = new Vector2(videoScreenContainer.Height, videoScreenContainer.Width);
                // Width and height were swapped to suit the turn: a container 1000 wide and 1600
                // high gives a 1600 by 1000 surface, which covers 1000 by 1600 once rotated.
                surface.AnchoredPosition = Vector2.Zero;
                surface.LocalRotation = -90;
                break;
            case VideoSizeMode.NormalSize:
                fullScreenSizeBtn.Node.SetActive(true);
                normalScreenSizeBtn.Node.SetActive(false);
                surface.SizeDelta = NormalVideoSize;
                surface.AnchoredPosition = Vector2.Zero;
                surface.LocalRotation = 0;
                break;
            default:
                // Any other mode hides both size buttons and leaves the picture's size and
                // rotation as they were.
                fullScreenSizeBtn.Node.SetActive(false);
                normalScreenSizeBtn.Node.SetActive(false);
                break;
        }
    }

    /// <summary>The rate and "X", in the device's number format (1,25X in Turkish).</summary>
    public static string RateText(float rate) => rate.ToString(CultureInfo.CurrentCulture) + "X";

    private void OpenLink(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            loading.SetActive(false);
            MenuManager.OpenNotify(AppNotificationType.Popup, LanguageManager.GetText("NotFoundVideo"), true);
            return;
        }
        mediaPlayer.OpenMedia(link, autoPlay: true);
    }

    private void OnReadyToPlay() => loading.SetActive(false);

    private void OnStarted()
    {
        loading.SetActive(false);
        SetSizeMode(sizeMode);
        // Both buttons go off; the next tap on the overlay picks the one that fits the player's
        // state.
        playBtn.Node.SetActive(false);
        pauseBtn.Node.SetActive(false);
    }

    private void OnFirstFrameReady()
    {
        // Seeking by slider is possible only from the first frame on; OnPlayerError takes it away
        // again.
        mediaSlider.Interactable = true;
        videoScreen.Texture = mediaPlayer.Texture;
    }

    private void OnPlayerError(string reason)
    {
        loading.SetActive(false);
        mediaSlider.Interactable = false;
        videoScreen.Texture = null;
        // The state above is reset in any case, but the notice is held back when the menu is no
        // longer showing.
        if (IsShowing)
            MenuManager.OpenNotify(AppNotificationType.Popup, LanguageManager.GetText("NotFoundVideo"), true);
    }

    private void HandleKeys()
    {
        // Keys count only while this screen is in front, so a key meant for a popup above it does
        // not also control the video.
        if (App is not { } app || !IsTopmost) return;
        var input = app.Input;
        // Checked before IsOpen, so Escape also closes the menu while a link is loading or after
        // none was found.
        if (input.WasKeyPressed(Key.Escape))
        {
            OnClick_CloseBtn();
            return;
        }
        if (!mediaPlayer.IsOpen) return;
        if (input.WasKeyPressed(Key.Space))
        {
            if (mediaPlayer.IsPlaying) OnClick_PauseBtn();
            else OnClick_PlayBtn();
        }
        // Stops at the start: from 3000 ms the step of 5000 goes to 0, not to -2000.
        if (input.WasKeyPressed(Key.Left)) mediaPlayer.Seek(Math.Max(0, mediaPlayer.TimeMs - KeySeekMs));
        if (input.WasKeyPressed(Key.Right)) mediaPlayer.Seek(mediaPlayer.TimeMs + KeySeekMs);
    }

    // No popup over the player and no screen above it.
    private bool IsTopmost =>
        Node.Parent?.Children.LastOrDefault(child => child.ActiveSelf) == Node
        && MenuManager.Instance?.popupRoot?.Children.Any(child => child.ActiveSelf) != true
        && MenuManager.Instance?.notificationPopup is not Component { Node.ActiveInHierarchy: true };

    private void StopOverlayTimer()
    {
        _hideOverlay?.Kill();
        // Dropped after the kill, so calling this again with no timer running does nothing.
        _hideOverlay = null;
    }
}
