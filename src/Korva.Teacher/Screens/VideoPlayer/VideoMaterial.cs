using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Screens.VideoPlayer;

/// <summary>What an opener hands to the video player (in a list; the first one plays).</summary>
public class VideoMaterial
{
    /// <summary>Direct link of a video file.</summary>
    public string? videoUrl;

    /// <summary>A video link or id of the video API; "0" or empty means none.</summary>
    public string? vimeoId;

    /// <summary>The category whose tokens are tried first.</summary>
    public VimeoTokenEnum whereToken = VimeoTokenEnum.All;
}
