namespace Korva.Engine;

/// <summary>The frame clock. Scaled time follows <see cref="TimeScale"/>; unscaled (real) time does not.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        UnscaledDeltaTime = Math.Max(0, realSeconds);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        RealtimeSinceStartup += UnscaledDeltaTime;
        FrameCount++;
    }
}
