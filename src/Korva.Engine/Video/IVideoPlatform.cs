namespace Korva.Engine.Video;

/// <summary>Opens media on the platform's native player.</summary>
public interface IVideoPlatform
{
    /// <summary>Opens an http, https or file URI; playback waits for <see cref="IVideoSession.Play"/>.</summary>
    IVideoSession Open(Uri source);
}
