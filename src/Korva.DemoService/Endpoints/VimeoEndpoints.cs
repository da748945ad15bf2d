/*
 * Imitates a video service's read API over a local database and a set of clips, one per height. A
 * metadata request passes version, token and id checks in that order, then gets a JSON object
 * whose file links lead to this class's own download route. The account stored with the token
 * decides whether those links are included. Field selection runs last, on the finished object.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korva.DemoService.Hosting;
using Korva.DemoService.Media;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>
/// A video API in the form the app's player library reads: the video object by id, for a bearer
/// token of the program, with progressive file links by height pointing at the bundled clip.
/// </summary>
internal static class VimeoEndpoints
{
    public const string Prefix = "vimeo";
    public const string ApiVersion = "3.4";

    /// <summary>
    /// Must keep the shape of the download route in Map, since the links are built here:
    /// FilePath(7, 720) gives "media/videos/7/720". The leading slash is left out because
    /// Links.Absolute receives the path.
    /// </summary>
    public static string FilePath(int videoId, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"media/videos/{videoId}/{height}");

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet($"/{Prefix}/videos/{{id}}", Video).WithName("VimeoVideo");
        routes.MapGet("/media/videos/{id:int}/{height:int}", File).WithName("VideoFile");
    }

    private static IResult Video(string id, HttpRequest request, ServiceState state)
    {
        // A request that names no version is accepted; one that names any version other than
        // ApiVersion is refused before the token is looked at.
        var version = AcceptedVersion(request.Headers.Accept.ToString());
        if (version is not null && version != ApiVersion)
            return Error(400, $"API version {version} is not supported.", 2204);
        var authorization = request.Headers.Authorization.ToString();
        var space = authorization.IndexOf(' ');
        // A missing header reads as an empty string, so IndexOf gives -1 and the request is
        // refused, as is a header that starts with a space. For "Bearer abc" the space is at 6,
        // which leaves "Bearer" as the scheme and "abc" as the token.
        if (space <= 0 || !authorization[..space].Equals("bearer", StringComparison.OrdinalIgnoreCase))
            return Error(401, "You must provide a valid authenticated access token.", 8003);
        var token = authorization[(space + 1)..].Trim();
        var account = state.Database.Scalar<string>("SELECT account FROM vimeo_token WHERE token = $t", ("$t", token));
        if (account is null)
            return Error(401, "You must provide a valid authenticated access token.", 8003);

        // The route takes the id as plain text so that a malformed one reaches this JSON error
        // instead of failing to match. NumberStyles.None admits digits only: "+5", " 5" and
        // numbers too large for an int are all answered as not found.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var videoId))
            return Error(404, "The requested video couldn't be found.", 5000);
        var video = state.Database.Single("SELECT name, description, duration FROM video WHERE id = $id",
            r => new { Name = r.GetString(0), Description = r.GetString(1), Duration = r.GetInt32(2) }, ("$id", videoId));
        if (video is null)
            return Error(404, "The requested video couldn't be found.", 5000);

        // The object's own width and height describe the largest rendition, whichever links
        // follow.
        var top = ClipLibrary.Heights.Max();
        var answer = new JsonObject
        {
            ["uri"] = $"/videos/{videoId}",
            ["name"] = video.Name,
            ["description"] = video.Description,
            ["duration"] = video.Duration,
            ["width"] = ClipLibrary.WidthOf(top),
            ["height"] = top,
            ["spatial"] = null,
        };
        // Only the exact text "basic" withholds the links; any other account value gets them.
        if (account == "basic")
        {
            // Basic accounts may not stream: the object comes without file links.
            answer["user"] = new JsonObject { ["account"] = "basic" };
        }
        else
        {
            var progressive = new JsonArray();
            var files = new JsonArray();
            foreach (var height in ClipLibrary.Heights)
            {
                var link = Links.Absolute(request, FilePath(videoId, height));
                // The clip is chosen by height alone, so all videos share the same files. Length
                // throws when the file does not exist, so each height in ClipLibrary.Heights needs
                // its clip on disk.
                var size = new FileInfo(state.Clips.PathOf(height)).Length;
                progressive.Add(new JsonObject
                {
                    ["type"] = ClipLibrary.ContentType, ["width"] = ClipLibrary.WidthOf(height), ["height"] = height,
                    ["link"] = link, ["fps"] = ClipLibrary.FramesPerSecond, ["size"] = size, ["rendition"] = $"{height}p",
                });
                // The same rendition is listed a second time in the "files" form, which adds
                // quality and public_name; 720 and above counts as "hd".
                files.Add(new JsonObject
                {
                    ["quality"] = height >= 720 ? "hd" : "sd", ["rendition"] = $"{height}p", ["type"] = ClipLibrary.ContentType,
                    ["width"] = ClipLibrary.WidthOf(height), ["height"] = height, ["link"] = link,
                    ["fps"] = ClipLibrary.FramesPerSecond, ["size"] = size, ["public_name"] = $"{height}p",
                });
            }
            answer["play"] = new JsonObject { ["progressive"] = progressive, ["status"] = "playable" };
            answer["files"] = files;
        }
        return Results.Text(Select(answer, request.Query["fields"].ToString()).ToJsonString(Envelope.Json),
            "application/vnd.vimeo.video+json; charset=utf-8");
    }

    private static IResult File(int id, int height, ServiceState state)
    {
        // The height is checked first, so PathOf is only asked for heights the library lists. The
        // nullable long lets a missing video row show as null.
        if (!ClipLibrary.Heights.Contains(height)
            || state.Database.Scalar<long?>("SELECT id FROM video WHERE id = $id", ("$id", id)) is null)
            return Results.NotFound();
        // Range processing lets a player seek by asking for part of the clip.
        return Results.File(state.Clips.PathOf(height), ClipLibrary.ContentType, enableRangeProcessing: true);
    }

    /// <summary>Only the requested top-level members; "user" stays because it says why files are missing.</summary>
    private static JsonObject Select(JsonObject answer, string fields)
    {
        if (string.IsNullOrWhiteSpace(fields))
            return answer;
        // Names are matched whole and case-sensitively against top-level keys. With fields "name,
        // play" an ordinary account gets name and play, and a basic one gets name and user.
        var wanted = fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The keys are copied to a list first, because removing members while enumerating the
        // object would throw.
        foreach (var name in answer.Select(p => p.Key).ToList())
            if (!wanted.Contains(name) && name != "user")
                answer.Remove(name);
        return answer;
    }

    /// <summary>
    /// Finds the version inside an Accept header: "application/json;version=3.4, text/html" gives
    /// "3.4", cut at the first comma, semicolon or space. Null means no marker was found, which the
    /// caller treats as acceptable.
    /// </summary>
    private static string? AcceptedVersion(string accept)
    {
        const string marker = "version=";
        var at = accept.IndexOf(marker, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return null;
        var rest = accept[(at + marker.Length)..];
        var end = rest.IndexOfAny([',', ';', ' ']);
        return end < 0 ? rest : rest[..end];
    }

    private static IResult Error(int status, string message, int code) => Results.Text(
        new JsonObject
        {
            ["error"] = message, ["link"] = null, ["developer_message"] = message, ["error_code"] = code,
        }.ToJsonString(Envelope.Json),
        "application/vnd.vimeo.error+json; charset=utf-8", statusCode: status);
}
