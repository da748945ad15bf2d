namespace Korva.Engine.Video;

/// <summary>What a native player reported about the media it plays.</summary>
public enum VideoEventKind
{
    /// <summary>The media is open and its length is known.</summary>
    ReadyToPlay,
    /// <summary>Playback started or resumed.</summary>
    Playing,
    Paused,
    Stopped,
    /// <summary>The end of the media was reached (or the stream ended early).</summary>
    EndReached,
    /// <summary>The media could not be opened or read.</summary>
    Error,
}
