using System.Diagnostics;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Engine.Camera;

/// <summary>
/// Common body of the captures: a worker thread reads frames from the source at the requested
/// rate, turns them into RGBA bottom row first and hands them over through three reused buffers
/// (written, waiting, current), so neither side allocates per frame and a slow reader only ever
/// sees the newest frame.
/// </summary>
public abstract class CameraCapture : ICameraCapture
{
    private enum RunState
    {
        Stopped,
        Paused,
        Playing,
    }

    private readonly object _gate = new();
    private readonly Func<long> _frameNumber;
    private readonly Thread _worker;
    private readonly Mat _raw = new();
    private readonly Mat _contiguous = new();
    private Mat _written = new();
    private Mat _waiting = new();
    private Mat _current = new();
    private RunState _state = RunState.Stopped;
    private bool _waitingReady;
    private bool _disposed;
    private bool _workerStarted;
    private int _released;
    private long _latchedFrame = long.MinValue;
    private bool _updatedThisFrame;
    private volatile string? _failure;

    protected CameraCapture(CameraDeviceInfo device, CameraRequest request, Func<long> frameNumber, ILogger logger)
    {
        Device = device;
        Request = request;
        _frameNumber = frameNumber;
        Logger = logger;
        _worker = new Thread(RunWorker) { IsBackground = true, Name = "camera " + device.Name };
    }

    public CameraDeviceInfo Device { get; }

    public CameraRequest Request { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsPlaying
    {
        get
        {
            lock (_gate)
            {
                return _state == RunState.Playing && _failure is null;
            }
        }
    }

    public bool DidUpdateThisFrame
    {
        get
        {
            TakeOverNewestFrame();
            return _updatedThisFrame;
        }
    }

    public virtual int VideoRotationAngle => 0;

    public virtual bool VideoVerticallyMirrored => false;

    public string? Failure => _failure;

    protected ILogger Logger { get; }

    /// <summary>Why the capture stops when <see cref="ReadFrame"/> reports the device lost.</summary>
    protected virtual string LostReason => "the device was lost";

    public void Play() => SetState(RunState.Playing);

    public void Pause() => SetState(RunState.Paused);

    public void Stop() => SetState(RunState.Stopped);

    public unsafe void GetPixels32(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _released) != 0, this);
        var length = Width * Height * 4;
        if (destination.Length < length)
            throw new ArgumentException($"The buffer holds {destination.Length} bytes; the frame needs {length}.", nameof(destination));

        if (length > 0)
        {
            new ReadOnlySpan<byte>((void*)_current.Data, length).CopyTo(destination);
        }
    }

    public void Dispose()
    {
        bool workerRunning;
        lock (_gate)
        {
            if (_disposed)
                return;

            _disposed = true;
            workerRunning = _workerStarted;
            Monitor.PulseAll(_gate);
        }

        // A source stuck in a blocking read (an unplugged webcam) must not hang the app; the
        // worker then releases the buffers itself when it comes back.
        if (!workerRunning || _worker.Join(TimeSpan.FromSeconds(2)))
        {
            ReleaseBuffers();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Opens the underlying device on the worker thread; null when it opened, else why not.</summary>
    protected abstract string? OpenSource();

    /// <summary>Reads the next frame (8-bit gray, BGR or BGRA, any size) into <paramref name="frame"/>.</summary>
    protected abstract FrameOutcome ReadFrame(Mat frame, double time);

    protected abstract void CloseSource();

    private void SetState(RunState state)
    {
        lock (_gate)
        {
            if (_disposed)
                return;

            _state = state;
            if (state != RunState.Playing)
            {
                // Frames that arrive while paused or stopped are dropped, not queued.
                _waitingReady = false;
                _updatedThisFrame = false;
            }

            if (state == RunState.Playing && !_workerStarted && _failure is null)
            {
                _workerStarted = true;
                _worker.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    private void TakeOverNewestFrame()
    {
        var frame = _frameNumber();
        if (frame == _latchedFrame)
            return;

        _latchedFrame = frame;
        lock (_gate)
        {
            _updatedThisFrame = _waitingReady && _state == RunState.Playing;
            if (!_updatedThisFrame)
                return;

            (_current, _waiting) = (_waiting, _current);
            _waitingReady = false;
        }

        Width = _current.Cols;
        Height = _current.Rows;
    }

    private void RunWorker()
    {
        var sourceOpen = false;
        var clock = Stopwatch.StartNew();
        var period = Request.FramePeriod;
        var nextDue = TimeSpan.Zero;
        long produced = 0;
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    while (!_disposed && _state != RunState.Playing)
                    {
                        if (_state == RunState.Stopped && sourceOpen)
                        {
                            CloseSource();
                            sourceOpen = false;
                        }

                        Monitor.Wait(_gate);
                        nextDue = clock.Elapsed;
                    }

                    if (_disposed)
                        return;
                }

                if (!sourceOpen)
                {
                    var failure = TryOpenSource();
                    if (failure is not null)
                    {
                        Fail(failure);
                        return;
                    }

                    sourceOpen = true;
                }

                var outcome = TryReadFrame(produced * period.TotalSeconds);
                if (outcome == FrameOutcome.DeviceLost)
                {
                    Fail(LostReason);
                    return;
                }

                if (outcome == FrameOutcome.Delivered)
                {
                    produced++;
                    Publish();
                }

                nextDue += period;
                var now = clock.Elapsed;
                if (nextDue < now - period)
                {
                    // Fell behind (a slow source or scene): drop the missed beats instead of bursting.
                    nextDue = now;
                }

                lock (_gate)
                {
                    var wait = nextDue - clock.Elapsed;
                    if (wait > TimeSpan.Zero && !_disposed && _state == RunState.Playing)
                    {
                        Monitor.Wait(_gate, wait);
                    }
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may escape the camera's thread: it would take the whole app down.
            Logger.LogError(e, "Camera {Device} failed", Device.Name);
            _failure = e.Message;
        }
        finally
        {
            if (sourceOpen)
            {
                CloseQuietly();
            }

            bool disposed;
            lock (_gate)
            {
                disposed = _disposed;
            }

            if (disposed)
            {
                ReleaseBuffers();
            }
        }
    }

    private void CloseQuietly()
    {
        try
        {
            CloseSource();
        }
        catch (Exception e)
        {
            Logger.LogWarning(e, "Camera {Device} did not close cleanly", Device.Name);
        }
    }

    private string? TryOpenSource()
    {
        try
        {
            return OpenSource();
        }
        catch (Exception e) when (e is OpenCVException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private FrameOutcome TryReadFrame(double time)
    {
        try
        {
            return ReadFrame(_raw, time);
        }
        catch (OpenCVException e)
        {
            Logger.LogWarning("Camera {Device} dropped a frame: {Reason}", Device.Name, e.Message);
            return FrameOutcome.Skipped;
        }
    }

    private void Publish()
    {
        // Only 8-bit gray, BGR and BGRA frames are shown; anything else costs its frame.
        if (_raw.Empty() || _raw.Depth() != MatType.CV_8U || _raw.Channels() is not (1 or 3 or 4))
            return;

        var frame = _raw;
        if (!frame.IsContinuous())
        {
            frame.CopyTo(_contiguous);
            frame = _contiguous;
        }

        // The capture's pixel array is RGBA and starts with the bottom row, as the engine's textures do.
        _written.Create(frame.Rows, frame.Cols, MatType.CV_8UC4);
        ImageRows.ToRgbaFlipped(frame.AsSpan<byte>(), frame.Channels(), frame.Cols, frame.Rows, _written.AsSpan<byte>());
        lock (_gate)
        {
            if (_state != RunState.Playing || _disposed)
                return;

            (_written, _waiting) = (_waiting, _written);
            _waitingReady = true;
        }
    }

    private void Fail(string reason)
    {
        _failure = reason;
        Logger.LogError("Camera {Device} stopped: {Reason}", Device.Name, reason);
    }

    private void ReleaseBuffers()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
            return;

        _raw.Dispose();
        _contiguous.Dispose();
        _written.Dispose();
        _waiting.Dispose();
        _current.Dispose();
    }
}
