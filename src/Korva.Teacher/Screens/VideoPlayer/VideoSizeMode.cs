/*
 * Names the picture sizes of the video player; an unset value is None.
 */
namespace Korva.Teacher.Screens.VideoPlayer;

public enum VideoSizeMode
{
    None = 0,
    NormalSize = 1,
    FullScreenSize = 2,
}
