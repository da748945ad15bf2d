/*
 * Fetches the virtual classes of one day, reports that the user joined one, and resolves a Vimeo
 * video to a file link. The class list goes through RequestAndDispatch, with
 * CompleteVirtualClasses filling in dates and videos before the event. PrepareVimeoVideo asks the
 * video API once per token, lets ReadVimeoAnswer judge each answer, and dispatches a single result
 * carrying the number it returned to its caller.
 */
using System.Text.Json;
using Korva.Framework.Utils;
using Korva.Teacher.Services.VirtualClass;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Core;

/// <summary>The virtual classes of a day, the join notice, and picking a playable file of a video.</summary>
public partial class WebServiceManager
{
    public const string GET_VIRTUAL_CLASSES = "GetVirtualClassForTeacher";
    public const string SET_VIRTUAL_CLASS_JOIN_TIME = "SetVirtualClassJoinTime";
    /// <summary>
    /// Only an event key; unlike the two names above it is not part of a request path.
    /// </summary>
    public const string PREPARE_VIMEO_VIDEO = "PREPARE_VIMEO_VIDEO";

    private const string VimeoUpgradeLink = "https://vimeo.com/upgrade";
    private const int PreferredVideoHeight = 1080;

    public void GetVirtualClasses(DateTime dateTime) =>
        RequestAndDispatch<VirtualClassModel>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_VIRTUAL_CLASSES)
                .Add("ogretmenId", User.userId).Add("year", dateTime.Year).Add("month", dateTime.Month)
                .Add("day", dateTime.Day),
            GET_VIRTUAL_CLASSES, CompleteVirtualClasses);

    /// <summary>
    /// The outcome is only logged: no event or callback tells the caller whether the service
    /// accepted it.
    /// </summary>
    public void SetVirtualCLassJoinTime(int classId)
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + SET_VIRTUAL_CLASS_JOIN_TIME)
            .Add("id", classId).Add("kullaniciId", User.userId);
        Start(async () =>
        {
            var answer = await SentToService<ServiceResponse>(url);
            AppLogger.Info(this, "SetVirtualClassJoinTime", answer.status);
        });
    }

    // Every token is tried; the last usable answer wins. Each preparation keeps its own record and
    // answers with its own number, so overlapping preparations cannot hand a player another's video.
    public int PrepareVimeoVideo(List<string> tokens, string vimeoId)
    {
        // Accepts a link or a bare number: "vimeo.com/channels/abc/123" gives 123.
        var videoId = GetVideoId(vimeoId);
        var preparationId = ++_lastPreparationId;
        // A copy, because the loop awaits between tokens and a change to the caller's list
        // meanwhile would break the enumeration.
        var order = tokens.ToList();
        Start(async () =>
        {
            VimeoVideo? chosen = null;
            foreach (var token in order)
            {
                var text = await RequestVimeo(token, videoId);
                // An unusable answer leaves an earlier choice in place: if the first token works
                // and the second fails, the first one's video is kept.
                if (ReadVimeoAnswer(text) is VimeoVideo video)
                {
                    chosen = video;
                    // File links may carry a signature in their query; only the address part is logged.
                    _log.LogWarning("{Link}", video.GetVideoFileUrlByHeight(720)?.Split('?')[0]);
                }
            }
            // Dispatched once even when no token gave a usable video; the link is then null, so
            // listeners must handle that.
            Dispatch(PREPARE_VIMEO_VIDEO, new PreparedVimeoVideo(preparationId, chosen?.GetVideoFileUrlByHeight(PreferredVideoHeight)));
        });
        return preparationId;
    }

    private static void CompleteVirtualClasses(VirtualClassModel model)
    {
        foreach (var item in model.classes ?? [])
        {
            item.eventDateTime = ParseServerDate(item.eventDate);
            // A class with only a single recordUrl gets a one-item list, so readers can go through
            // Videos alone. Existing videos are left untouched.
            if ((item.Videos == null || item.Videos.Count == 0) && !string.IsNullOrEmpty(item.recordUrl))
            {
                item.Videos ??= [];
                item.Videos.Add(new VirtualClassVideoDto { recordUrl = item.recordUrl });
            }
        }
    }

    // A usable video object, or null for an empty text, an error, a basic account or no playable files.
    private VimeoVideo? ReadVimeoAnswer(string text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            // The kind is checked first because TryGetProperty throws on anything but an object.
            // The mere presence of "error" rejects the answer, whatever its value.
            if (root.ValueKind != JsonValueKind.Object || root.TryGetProperty("error", out _))
                return null;
            var basicAccount = root.TryGetProperty("user", out var user) && user.ValueKind == JsonValueKind.Object
                && user.TryGetProperty("account", out var account) && account.ValueKind == JsonValueKind.String
                && account.GetString() == "basic";
            if (basicAccount)
                _log.LogWarning("[VimeoPlayer] You do not have permission to stream videos. You must be a Vimeo Pro or Business customer. {Link}", VimeoUpgradeLink);
            var hasProgressive = root.TryGetProperty("play", out var play) && play.ValueKind == JsonValueKind.Object
                && play.TryGetProperty("progressive", out _);
            // Either play.progressive or files is enough, and only their presence is tested, not
            // whether they hold a link.
            if (!hasProgressive && !root.TryGetProperty("files", out _))
            {
                _log.LogWarning("[VimeoPlayer] You do not have permission to access to this video. You must be a Vimeo Pro or Business customer and use videos from your own account. {Link}", VimeoUpgradeLink);
                return null;
            }
            // A basic account is refused even when files are listed. FromJson runs inside the
            // using block because the elements cannot be read once the document is disposed.
            return basicAccount ? null : VimeoVideo.FromJson(root);
        }
    }
}
