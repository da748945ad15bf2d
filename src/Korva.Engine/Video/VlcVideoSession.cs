/*
 * Plays one media through a libvlc player and lets the owner poll for pictures, events and
 * position. Format allocates one unmanaged picture, LockPicture hands it to the decoder, Display
 * publishes it to the frame buffer, and TakeFrame moves the result into a texture. Player events
 * arrive through handlers that queue them under a lock until DrainEvents collects them. The
 * reported position comes from a clock fed with wall time, not from the player. Dispose must stop
 * the player before anything the callbacks use is released.
 */
using System.Runtime.InteropServices;
using Korva.Engine.Rendering;
using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Video;

/// <summary>One media on its own libvlc player; pictures arrive as RGBA through memory callbacks.</summary>
internal sealed class VlcVideoSession : IVideoSession
{
    /// <summary>
    /// Together with MaxHeight this bounds the unmanaged picture to 1920 × 1080 × 4 = 8,294,400
    /// bytes.
    /// </summary>
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;

    private readonly ILogger _log;
    private readonly Media _media;
    private readonly MediaPlayer _player;
    private readonly VideoFrameBuffer _frames = new();
    /// <summary>
    /// Guards _events, _ended and _readyReported, which the libvlc event handlers change while the
    /// owner plays or drains.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly Queue<VideoEvent> _events = new();
    private readonly PlaybackClock _clock = new();
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private readonly string _shownSource;
    // Kept in fields: libvlc holds only the native thunks, the collector must not take the delegates.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockPicture;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    /// <summary>
    /// Unmanaged memory owned by this session; zero means no picture is allocated.
    /// </summary>
    private IntPtr _picture;
    private int _width;
    private int _height;
    private int _pitch;
    private bool _readyReported;
    private bool _ended;
    private bool _disposed;

    public VlcVideoSession(LibVLC libVlc, Uri source, ILogger log)
    {
        _log = log;
        // A link may carry a signature in its query: logs get the address only.
        _shownSource = source.IsFile ? source.LocalPath : source.GetLeftPart(UriPartial.Path);
        // A short cache keeps the reported position close to the picture shown (libvlc reports what it has read).
        _media = new Media(libVlc, source, ":network-caching=300", ":file-caching=300");
        _player = new MediaPlayer(_media);
        // Counted only once the media and player exist, so a failure to create them leaves the
        // count alone; Dispose takes it back.
        VlcVideoPlatform.SessionOpened();
        _format = Format;
        _cleanup = Cleanup;
        _lockPicture = LockPicture;
        _display = Display;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        // There is no unlock callback because LockPicture takes no lock and hands out the same
        // memory for each picture.
        _player.SetVideoCallbacks(_lockPicture, null, _display);
        _player.LengthChanged += OnLengthChanged;
        _player.Playing += OnPlaying;
        _player.Paused += OnPaused;
        _player.Stopped += OnStopped;
        _player.EndReached += OnEndReached;
        _player.EncounteredError += OnError;
    }

    /// <summary>
    /// The clock can run past the end, so it is capped: 61,200 with a duration of 60,000 gives
    /// 60,000. While the duration is 0 there is no cap.
    /// </summary>
    public long TimeMs => Math.Min(_clock.Now(Wall), DurationMs > 0 ? DurationMs : long.MaxValue);

    /// <summary>
    /// libvlc reports -1 for an unknown length, which becomes 0 here.
    /// </summary>
    public long DurationMs => Math.Max(0, _player.Length);

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Pictures decoded so far.</summary>
    public long FramesDecoded => _frames.Published;

    public void Play()
    {
        bool ended;
        // The flag is read and cleared under the lock, but Stop runs outside it: Stop waits for
        // libvlc's threads, and their handlers need the same lock to post events.
        lock (_lock)
        {
            ended = _ended;
            _ended = false;
        }
        // An ended player only starts over after a stop.
        if (ended)
        {
            _player.Stop();
            _clock.Restart(0);
        }
        _clock.Resume(Wall);
        _player.Play();
    }

    public void Pause()
    {
        _clock.Pause(Wall);
        // SetPause(true) does not toggle, so pausing twice stays paused.
        _player.SetPause(true);
    }

    public void Stop()
    {
        _player.Stop();
        _clock.Restart(0);
    }

    public void Seek(long milliseconds)
    {
        // With a duration of 60,000, a request for 75,000 becomes 60,000 and -500 becomes 0. With
        // an unknown duration only the lower bound applies.
        var target = Math.Max(0, DurationMs > 0 ? Math.Min(milliseconds, DurationMs) : milliseconds);
        _player.Time = target;
        _clock.Restart(target);
    }

    public void SetRate(float rate)
    {
        _clock.SetRate(rate, Wall);
        _player.SetRate(rate);
    }

    public void DrainEvents(List<VideoEvent> events)
    {
        // Events are appended in arrival order; what the list already holds stays.
        lock (_lock)
        {
            while (_events.TryDequeue(out var e)) events.Add(e);
        }
    }

    public bool TakeFrame(Texture target)
    {
        if (!_frames.TakeInto(target)) return false;
        // The clock hears of a picture only when one was really taken.
        _clock.Picture(Wall);
        return true;
    }

    private double Wall => _wall.Elapsed.TotalMilliseconds;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Stop joins libvlc's threads, so no callback runs after this.
        _player.Stop();
        // The binding keeps event handlers past the player's release: without them it keeps nothing of this session.
        _player.LengthChanged -= OnLengthChanged;
        _player.Playing -= OnPlaying;
        _player.Paused -= OnPaused;
        _player.Stopped -= OnStopped;
        _player.EndReached -= OnEndReached;
        _player.EncounteredError -= OnError;
        // The player goes before the media and the picture memory, since its callbacks use both.
        _player.Dispose();
        _media.Dispose();
        FreePicture();
        _frames.Release();
        VlcVideoPlatform.SessionClosed();
        _log.LogDebug("Closed {Source}", _shownSource);
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0) Ready();
    }

    private void OnPlaying(object? sender, EventArgs e)
    {
        // Called before the post, so ReadyToPlay is queued ahead of the first Playing event.
        Ready();
        Post(new VideoEvent(VideoEventKind.Playing));
    }

    private void OnPaused(object? sender, EventArgs e) => Post(new VideoEvent(VideoEventKind.Paused));

    private void OnStopped(object? sender, EventArgs e) => Post(new VideoEvent(VideoEventKind.Stopped));

    private void OnEndReached(object? sender, EventArgs e)
    {
        // Set before the event is posted, so an owner that answers EndReached with Play gets the
        // restart.
        lock (_lock) _ended = true;
        Post(new VideoEvent(VideoEventKind.EndReached));
    }

    private void OnError(object? sender, EventArgs e)
    {
        // A failed player counts as ended, so the next Play stops it first.
        lock (_lock) _ended = true;
        Post(new VideoEvent(VideoEventKind.Error, $"{_shownSource} could not be played"));
    }

    private void Ready()
    {
        // Length and playing events can both get here; checking and queuing under one lock reports
        // readiness once.
        lock (_lock)
        {
            if (_readyReported) return;
            _readyReported = true;
            _events.Enqueue(new VideoEvent(VideoEventKind.ReadyToPlay));
        }
    }

    private void Post(VideoEvent e)
    {
        lock (_lock) _events.Enqueue(e);
    }

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The decoder's size may include padding rows (384 for 360); the track tells the visible size.
        if (VisibleSize() is { } visible)
            (width, height) = visible;
        // Large pictures are scaled down by libvlc, keeping their shape.
        var scale = Math.Min(1.0, Math.Min(MaxWidth / (double)Math.Max(1, width), MaxHeight / (double)Math.Max(1, height)));
        // Clearing the lowest bit makes the size even, and 2 is the minimum. A 1080 × 1920 picture
        // has scale 0.5625, so 607.5 is cut to 607 and then 606, by 1080.
        var w = Math.Max(2, (int)(width * scale) & ~1);
        var h = Math.Max(2, (int)(height * scale) & ~1);
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        // Format can run again with a new size, so the previous picture is freed first or it would
        // leak.
        FreePicture();
        _picture = Marshal.AllocHGlobal(w * h * 4);
        (_width, _height, _pitch) = (w, h, w * 4);
        // The return value is the number of picture buffers; 0 would tell libvlc that setup
        // failed.
        return 1;
    }

    private (uint Width, uint Height)? VisibleSize()
    {
        foreach (var track in _media.Tracks)
        {
            if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
                return (track.Data.Video.Width, track.Data.Video.Height);
        }
        return null;
    }

    private void Cleanup(ref IntPtr opaque) => FreePicture();

    private IntPtr LockPicture(IntPtr opaque, IntPtr planes)
    {
        // RGBA is a single plane, so only the first plane pointer is filled.
        Marshal.WriteIntPtr(planes, _picture);
        return IntPtr.Zero;
    }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        if (_picture != IntPtr.Zero)
            _frames.Publish(_picture, _width, _height, _pitch);
    }

    private void FreePicture()
    {
        // Format, Cleanup and Dispose all call this; zeroing the pointer makes a repeated call
        // harmless.
        if (_picture == IntPtr.Zero) return;
        Marshal.FreeHGlobal(_picture);
        _picture = IntPtr.Zero;
    }
}
