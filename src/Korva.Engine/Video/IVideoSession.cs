using Korva.Engine.Rendering;

namespace Korva.Engine.Video;

/// <summary>
/// One media opened on a native player. Decoding runs on the player's own threads; every member
/// is called from the main thread. Disposing stops playback and releases the native player.
/// </summary>
public interface IVideoSession : IDisposable
{
    /// <summary>Playback position in milliseconds; 0 before playback.</summary>
    long TimeMs { get; }

    /// <summary>Length in milliseconds; 0 while unknown.</summary>
    long DurationMs { get; }

    bool IsPlaying { get; }

    /// <summary>Starts or resumes; after the end it starts over.</summary>
    void Play();

    void Pause();

    void Stop();

    void Seek(long milliseconds);

    void SetRate(float rate);

    /// <summary>Moves what the native side reported since the last call into <paramref name="events"/>, in order.</summary>
    void DrainEvents(List<VideoEvent> events);

    /// <summary>Copies the newest decoded picture into <paramref name="target"/> (resized to fit); false when none came since the last call.</summary>
    bool TakeFrame(Texture target);
}
