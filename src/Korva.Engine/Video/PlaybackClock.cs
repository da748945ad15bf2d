namespace Korva.Engine.Video;

/// <summary>
/// The position of the picture on screen. libvlc reports how far it has read, which over HTTP runs
/// ahead in steps of a second or more; this clock runs from the picture that follows an open, a seek
/// or a resume, at the playback rate, and goes at most <see cref="AheadMs"/> past the last picture,
/// so it holds while none comes (a stall, the end). Times are milliseconds of a monotonic clock.
/// </summary>
public sealed class PlaybackClock
{
    public const double AheadMs = 250;

    private double _anchorMs;
    private double _anchorAt;
    private double _lastPictureAt;
    private bool _running;
    private bool _paused;
    private float _rate = 1;

    public long Now(double now) => (long)Math.Round(Position(now));

    /// <summary>A new picture reached the screen.</summary>
    public void Picture(double now)
    {
        // A paused player may still show what was already decoded.
        if (_paused) return;
        if (!_running)
        {
            _running = true;
            _anchorAt = now;
        }
        else if (now - _lastPictureAt > AheadMs)
        {
            // Pictures came back after a stall: go on from where the clock held, never back.
            _anchorMs = Position(now);
            _anchorAt = now;
        }
        _lastPictureAt = now;
    }

    /// <summary>The next picture shows <paramref name="positionMs"/> (after an open, a seek or a stop).</summary>
    public void Restart(double positionMs)
    {
        _anchorMs = positionMs;
        _running = false;
    }

    public void Pause(double now)
    {
        _anchorMs = Position(now);
        _running = false;
        _paused = true;
    }

    /// <summary>Playback goes on; the clock waits for the next picture.</summary>
    public void Resume(double now)
    {
        _anchorMs = Position(now);
        _running = false;
        _paused = false;
    }

    public void SetRate(float rate, double now)
    {
        if (_running)
        {
            _anchorMs = Position(now);
            _anchorAt = now;
        }
        _rate = rate;
    }

    private double Position(double now) =>
        _running ? _anchorMs + Math.Max(0, Math.Min(now, _lastPictureAt + AheadMs) - _anchorAt) * _rate : _anchorMs;
}
