using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine.Video;

/// <summary>
/// Plays one media at a time from an http or https URL or a local file, streaming as it plays.
/// The current picture is in <see cref="Texture"/> (a <see cref="RawImage"/> shows it); the events
/// are raised on the main thread during the node's update.
/// </summary>
public sealed class VideoPlayer : Component
{
    private readonly List<VideoEvent> _events = [];
    private IVideoSession? _session;
    private Texture? _texture;
    private string _source = "";
    private bool _autoPlay;
    private bool _ready;
    private bool _firstFrame;
    private float _openSeconds;
    private float _rate = 1;
    private ILogger? _log;
    private IVideoPlatform? _platform;

    /// <summary>Where new players open media: the system's libvlc unless replaced (headless tests).</summary>
    public static IVideoPlatform? DefaultPlatform { get; set; }

    /// <summary>Where this player opens media.</summary>
    public IVideoPlatform Platform
    {
        get => _platform ??= DefaultPlatform ?? VlcVideoPlatform.Shared;
        set => _platform = value;
    }

    /// <summary>A media that shows no picture within this time is given up as an error.</summary>
    public float OpenTimeoutSeconds { get; set; } = 20;

    public UiEvent ReadyToPlay { get; } = new();
    public UiEvent Started { get; } = new();
    public UiEvent FirstFrameReady { get; } = new();
    public UiEvent EndReached { get; } = new();

    /// <summary>The media could not be opened or played; the player is closed by then.</summary>
    public UiEvent<string> Error { get; } = new();

    /// <summary>The newest picture, bottom row first; null before the first one.</summary>
    public Texture? Texture => _firstFrame ? _texture : null;

    public bool IsOpen => _session != null;
    public bool IsPlaying => _session?.IsPlaying ?? false;
    public long TimeMs => _session?.TimeMs ?? 0;
    public long DurationMs => _session?.DurationMs ?? 0;
    public bool HasFirstFrame => _firstFrame;
    public float Rate => _rate;

    /// <summary>The media open now ("" when none).</summary>
    public string Source => _source;

    /// <summary>
    /// Opens <paramref name="pathOrUrl"/> (an http or https URL, a file URL or an absolute path), closing
    /// what was open; false, with <see cref="Error"/> raised, when it is no such thing.
    /// </summary>
    public bool OpenMedia(string pathOrUrl, bool autoPlay)
    {
        Close();
        if (!TryParseSource(pathOrUrl, out var source))
        {
            Fail("Not a video link or file: " + Shown(pathOrUrl));
            return false;
        }
        try
        {
            _session = Platform.Open(source);
        }
        catch (Exception e) when (e is DllNotFoundException or ArgumentException or VLCException or InvalidOperationException)
        {
            Fail(e.Message);
            return false;
        }
        _source = pathOrUrl;
        _autoPlay = autoPlay;
        _openSeconds = 0;
        _session.SetRate(_rate);
        if (autoPlay) _session.Play();
        return true;
    }

    public void Play() => _session?.Play();

    public void Pause() => _session?.Pause();

    public void Stop() => _session?.Stop();

    public void Seek(long milliseconds) => _session?.Seek(milliseconds);

    public void SetRate(float rate)
    {
        _rate = rate;
        _session?.SetRate(rate);
    }

    /// <summary>Stops playback and releases the native player; the last picture goes with it.</summary>
    public void Close()
    {
        var session = _session;
        _session = null;
        session?.Dispose();
        _source = "";
        _ready = _firstFrame = false;
        _events.Clear();
    }

    protected internal override void Update()
    {
        if (_session is not { } session) return;
        _events.Clear();
        session.DrainEvents(_events);
        // The picture first: a short media may end in the frame that brought its only picture.
        _texture ??= new Texture(2, 2);
        var firstNow = session.TakeFrame(_texture) && !_firstFrame;
        _firstFrame |= firstNow;
        foreach (var e in _events)
        {
            Handle(e);
            if (_session != session) return;
        }
        if (firstNow)
            FirstFrameReady.Invoke();
        if (!_firstFrame && _autoPlay && _session == session)
        {
            _openSeconds += App?.Time.UnscaledDeltaTime ?? 0;
            if (_openSeconds > OpenTimeoutSeconds)
                Fail($"{Shown(_source)} showed no picture in {OpenTimeoutSeconds:0} s");
        }
    }

    protected internal override void OnDestroy()
    {
        Close();
        _texture?.Dispose();
        _texture = null;
    }

    private void Handle(VideoEvent e)
    {
        switch (e.Kind)
        {
            case VideoEventKind.ReadyToPlay when !_ready:
                _ready = true;
                ReadyToPlay.Invoke();
                break;
            case VideoEventKind.Playing:
                Started.Invoke();
                break;
            case VideoEventKind.EndReached when !_firstFrame:
                // Nothing to show: a page, an empty or broken file.
                Fail($"{Shown(_source)} holds no playable picture");
                break;
            case VideoEventKind.EndReached:
                EndReached.Invoke();
                break;
            case VideoEventKind.Error:
                Fail(e.Message);
                break;
        }
    }

    private void Fail(string message)
    {
        Log.LogWarning("Video not played: {Reason}", message);
        Close();
        Error.Invoke(message);
    }

    private ILogger Log => App is { } app ? _log ??= app.LoggerFactory.CreateLogger<VideoPlayer>() : NullLogger.Instance;

    private static bool TryParseSource(string pathOrUrl, out Uri source)
    {
        source = null!;
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return false;
        var text = pathOrUrl.Trim();
        if (Path.IsPathFullyQualified(text))
        {
            source = new Uri(text);
            return File.Exists(text);
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile)
        {
            source = uri;
            return File.Exists(uri.LocalPath);
        }
        source = uri;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
    }

    /// <summary>An address without its query, which may hold a signature.</summary>
    private static string Shown(string pathOrUrl) =>
        Uri.TryCreate(pathOrUrl.Trim(), UriKind.Absolute, out var uri) && !uri.IsFile ? uri.GetLeftPart(UriPartial.Path) : pathOrUrl;
}
