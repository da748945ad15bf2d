/*
 * Shows one lecture material as a row and plays its video on a tap. The ItemData setter keeps the
 * material and either writes its name or hides the row. OnClick_Item reads the kept material and
 * opens the player with a list of one video.
 */
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>One lecture material of a unit; a tap plays its video. A material without any video link is not listed.</summary>
public sealed class SubjectListItem : View
{
    public const string VIDEO_NOT_AVAILABLE = "Video_NotAvailableYet";

    public Text nameTxt = null!;
    public Button itemBtn = null!;

    private MaterialDTO? _itemData;

    public MaterialDTO? ItemData
    {
        get => _itemData;
        set
        {
            // Stored before the check, so setting null also clears the old material and a tap
            // can't play it.
            _itemData = value;
            // One of the two links is enough. The setter only turns the row off; turning it on is
            // left to the code that hands out the row.
            if (value is null || (string.IsNullOrEmpty(value.videoPath) && string.IsNullOrEmpty(value.vimeoId)))
            {
                Node.SetActive(false);
                return;
            }
            nameTxt.Value = value.name;
        }
    }

    public override void OnRegister() => itemBtn.OnClick.AddListener(OnClick_Item);

    public void OnClick_Item()
    {
        if (_itemData is not { } material)
            return;
        // A build without the player says so instead of doing nothing.
        if (App?.Templates.Get(MenuManager.MenuTemplatePrefix + nameof(AppMenu.BasicVideoPlayer)) is null)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(VIDEO_NOT_AVAILABLE), true);
            return;
        }
        MenuManager.OpenMenuAsync(AppMenu.BasicVideoPlayer, MenuMode.Additive, new List<VideoMaterial>
        {
            new() { videoUrl = material.videoPath, vimeoId = material.vimeoId, whereToken = VimeoTokenEnum.KonuAnlatim },
        });
    }
}
