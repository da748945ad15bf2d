/*
 * Stands in for the native player: each Open adds a session to Sessions, where a test finds it to
 * play its part. Start queues events and one picture, which the engine's player collects through
 * DrainEvents and TakeFrame. Commands only set flags or are recorded.
 */
using Korva.Engine.Rendering;
using Korva.Engine.Video;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>A native player stand-in: what the screen asked of it, and a picture and events on demand.</summary>
internal sealed class FakeVideoPlatform : IVideoPlatform
{
    public List<FakeVideoSession> Sessions { get; } = [];

    /// <summary>
    /// Throws when nothing has been opened yet.
    /// </summary>
    public FakeVideoSession Last => Sessions[^1];

    public IVideoSession Open(Uri source)
    {
        var session = new FakeVideoSession(source);
        Sessions.Add(session);
        return session;
    }
}

internal sealed class FakeVideoSession(Uri source) : IVideoSession
{
    private readonly Queue<VideoEvent> _events = new();
    /// <summary>
    /// True from Start until the picture is taken, so each Start yields one frame.
    /// </summary>
    private bool _picture;

    public Uri Source { get; } = source;
    public long TimeMs { get; set; }
    public long DurationMs { get; set; }
    public bool IsPlaying { get; set; }
    public bool Disposed { get; private set; }
    public List<long> Seeks { get; } = [];
    public List<float> Rates { get; } = [];

    /// <summary>Plays: ready, started and a first picture, as libvlc reports them.</summary>
    public void Start(long durationMs = 10_000)
    {
        DurationMs = durationMs;
        // IsPlaying is left alone here; a test that needs it sets it or calls Play.
        _events.Enqueue(new VideoEvent(VideoEventKind.ReadyToPlay));
        _events.Enqueue(new VideoEvent(VideoEventKind.Playing));
        _picture = true;
    }

    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;
    public void Stop() => IsPlaying = false;
    /// <summary>
    /// TimeMs stays where it was, so later relative seeks start from the same time.
    /// </summary>
    public void Seek(long milliseconds) => Seeks.Add(milliseconds);
    public void SetRate(float rate) => Rates.Add(rate);

    public void DrainEvents(List<VideoEvent> events)
    {
        while (_events.TryDequeue(out var e)) events.Add(e);
    }

    public bool TakeFrame(Texture target)
    {
        if (!_picture) return false;
        _picture = false;
        target.Resize(16, 9);
        target.Apply();
        return true;
    }

    public void Dispose() => Disposed = true;
}
