/*
 * Shows one class recording as a numbered row and starts it on a tap. SetData stores the recording
 * and writes its title; the tap handler, attached in OnRegister, reads the stored recording at the
 * moment of the tap, so a pooled row that was given new data plays the new one.
 */
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Services.VirtualClass;

namespace Korva.Teacher.Screens.VirtualClass;

/// <summary>One recording of a class: played in the app when it names a video, else opened in the browser.</summary>
public sealed class VideoRowItem : View
{
    public Text titleTxt = null!;
    public Button videoBtn = null!;

    public VirtualClassVideoDto? videoData;

    public override void OnRegister() => videoBtn.OnClick.AddListener(OnClick_VideoBtn);

    public void SetData(VirtualClassVideoDto video)
    {
        videoData = video;
        // The number comes from video.index, which the caller must set beforehand.
        titleTxt.Value = string.Format(System.Globalization.CultureInfo.CurrentCulture, LanguageManager.GetText("VirtualClassMenu_VideoTitle"), video.index);
    }

    public void OnClick_VideoBtn()
    {
        if (videoData is not { } video) return;
        // A video id wins over recordUrl when both are set; with neither, the tap does nothing.
        if (!string.IsNullOrEmpty(video.vimeoId))
        {
            MenuManager.OpenMenuAsync(AppMenu.BasicVideoPlayer, MenuMode.Additive, new List<VideoMaterial>
            {
                new() { videoUrl = null, vimeoId = video.vimeoId, whereToken = VimeoTokenEnum.SanalSinif },
            });
        }
        else if (!string.IsNullOrEmpty(video.recordUrl))
        {
            BrowserLink.Open(App, VirtualClassListItem.EscapeUri(video.recordUrl));
        }
    }
}
