using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Screens.VirtualClass;

/// <summary>What an opener hands the video player, in a list (the player plays the first): a direct link or a Vimeo link or id.</summary>
public sealed class VideoMaterial
{
    public string videoUrl = "";

    /// <summary>A Vimeo link or id; "0" or empty means none.</summary>
    public string vimeoId = "";

    /// <summary>Which kind of video it is, for the choice of the video access token.</summary>
    public VimeoTokenEnum whereToken = VimeoTokenEnum.All;
}
