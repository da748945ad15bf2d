/*
 * Shows one virtual class in a pooled list row and handles the tap on its join button. SetData
 * computes the end of the class with EndOf, compares it with the Now clock, stores the outcome in
 * activeVirtualClassBtn and the edge colour, and fills a pool of recording rows. The tap handler
 * acts on that stored outcome, so Now must be set before SetData is called. Links pass through
 * EscapeUri before they go to the browser, here and in VideoRowItem.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.VirtualClass;

/// <summary>
/// One virtual class: its class, day and start, the join part while it has not ended, and once it has
/// ended its recordings, numbered from 1.
/// </summary>
public sealed class VirtualClassListItem : View
{
    public const string DateFormat = "dd.MM.yyyy";
    /// <summary>
    /// The colon is escaped because a custom TimeSpan format does not accept it as a bare literal.
    /// </summary>
    public const string HoursFormat = @"h\:mm";
    public const int NotEnded = 0;
    public const int Ended = 1;

    public Text classNameTxt = null!;
    public Node virtualClassRow = null!;
    public Button virtualClassBtn = null!;
    public Template _videoItemTemplate = null!;
    public Node _videoItemContainer = null!;
    public UIColorState colorState = new();
    public Image stateImage = null!;

    public bool activeVirtualClassBtn;

    private ObjectPool? _videoPool;
    private VirtualClassItemDTO? _itemData;

    /// <summary>The clock the ended state is judged by; tests set it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    public VirtualClassItemDTO? ItemData => _itemData;

    public IEnumerable<VideoRowItem> VideoRows =>
        (_videoPool?.PooledObjects ?? []).Where(n => n.ActiveSelf).Select(n => n.GetComponent<VideoRowItem>()!);

    public override void OnRegister()
    {
        colorState.image = stateImage;
        virtualClassBtn.OnClick.AddListener(OnClick_VirtualClassBtn);
        _videoPool ??= new ObjectPool(_videoItemTemplate, _videoItemContainer, 1, 1, true);
        _videoPool.HideAllObjects();
    }

    /// <summary>The end of the class, when both its day and its start time read.</summary>
    public static DateTime? EndOf(VirtualClassItemDTO item)
    {
        // "24.12.2026", "9:30" and a duration of 40 give 24.12.2026 10:10. If either text cannot
        // be read, the end is null.
        var day = StringUtils.GetDateTime(item.eventDate, DateFormat, out var dayValid);
        var start = StringUtils.GetTimeSpan(item.eventHours, HoursFormat, out var startValid);
        return dayValid && startValid ? day + start + TimeSpan.FromMinutes(item.eventDuration) : null;
    }

    public void SetData(VirtualClassItemDTO item)
    {
        _itemData = item;
        classNameTxt.Value = item.className + "\n" + item.eventDate + " " + item.eventHours;
        virtualClassRow.SetActive(!string.IsNullOrEmpty(item.url_path));
        var end = EndOf(item);
        // A null end counts as not ended, and so does the exact end moment, since the comparison
        // is strict.
        var ended = end is { } e && Now() > e;
        colorState.State = ended ? Ended : NotEnded;
        activeVirtualClassBtn = !ended;
        _videoPool ??= new ObjectPool(_videoItemTemplate, _videoItemContainer, 1, 1, true);
        // Rows left from the class shown before are hidden first, or a shorter list would keep old
        // ones on screen.
        _videoPool.HideAllObjects();
        if (end is null || item.Videos is not { Count: > 0 } videos)
            return;
        virtualClassRow.SetActive(false);
        var shown = videos.Where(v => !string.IsNullOrEmpty(v.recordUrl) || !string.IsNullOrEmpty(v.vimeoId)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // Numbered after the filter, so there are no gaps: of three recordings with the second
            // lacking any link, the others become 1 and 2. The row's SetData reads this index for
            // its title.
            shown[i].index = i + 1;
            _videoPool.GetObject()!.GetComponent<VideoRowItem>()!.SetData(shown[i]);
        }
    }

    public void OnClick_VirtualClassBtn()
    {
        if (_itemData is not { } item)
            return;
        if (!activeVirtualClassBtn)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText("Expired_VirtualClass"), true);
            return;
        }
        // Trailing white space is cut first, as it would otherwise become %20 in the address. If
        // the link does not open, no join time is recorded.
        if (!BrowserLink.Open(App, EscapeUri(item.url_path.TrimEnd())))
            return;
        if (item.ZoomSanalSinifTipi == 1)
            AppServices.ServiceManager?.SetVirtualCLassJoinTime(item.classId);
    }

    /// <summary>Percent-encodes what may not stand in a URI; reserved characters and existing escapes stay.</summary>
    public static string EscapeUri(string url)
    {
        var builder = new System.Text.StringBuilder(url.Length);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in url.EnumerateRunes())
        {
            var c = rune.Value;
            var allowed = c < 128 && (char.IsAsciiLetterOrDigit((char)c) || "-._~:/?#[]@!$&'()*+,;=%".Contains((char)c));
            if (allowed)
            {
                builder.Append((char)c);
                continue;
            }
            // "ş" (U+015F) is encoded as the two bytes C5 9F and becomes "%C5%9F"; four bytes hold
            // the longest UTF-8 form. The buffer is reused, so just the first count bytes belong
            // to this rune.
            var count = rune.EncodeToUtf8(bytes);
            foreach (var b in bytes[..count])
                builder.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }
}
