/*
 * Builds the JSON answers of the service in two layouts. Common and Old each fill a JsonObject
 * with their fixed fields, let Merge copy the payload's members in beside them, and pass the
 * result to Write; Ok and Refuse are shortcuts to Common.
 */
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Korva.DemoService.Wire;

/// <summary>The two answer envelopes the app maps: the common one and the older one.</summary>
internal static class Envelope
{
    /// <summary>The client's sign-in refusal class.</summary>
    public const int Fail = 1;

    public static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Common envelope: statusMessage, status, Exeption, serverTime, statusId, errorType, then the payload.</summary>
    public static IResult Common(bool status, string message, object? payload = null, int errorType = 0)
    {
        var node = new JsonObject
        {
            ["statusMessage"] = message,
            ["status"] = status,
            ["Exeption"] = status ? null : message,
            ["serverTime"] = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            ["statusId"] = status ? 1 : 0,
            ["errorType"] = errorType,
        };
        // Merging comes after the fixed fields, so a payload member with the same name, such as
        // errorType, replaces the fixed value.
        Merge(node, payload);
        return Write(node);
    }

    public static IResult Ok(string message, object? payload = null) => Common(true, message, payload);

    public static IResult Refuse(string message, int errorType = 0) => Common(false, message, null, errorType);

    /// <summary>Older envelope: Message and Success, then the payload.</summary>
    public static IResult Old(bool success, string message, object? payload = null)
    {
        var node = new JsonObject { ["Message"] = message, ["Success"] = success, ["errorType"] = 0 };
        Merge(node, payload);
        return Write(node);
    }

    private static void Merge(JsonObject node, object? payload)
    {
        if (payload is null)
            return;
        // An array, string or number serializes to another node type and is refused, as it has no
        // member names to merge.
        if (JsonSerializer.SerializeToNode(payload, Json) is not JsonObject members)
            throw new ArgumentException("An answer payload must be an object.", nameof(payload));
        // ToList takes a copy because the loop removes members from the object it would otherwise
        // be enumerating.
        foreach (var (name, value) in members.ToList())
        {
            // A JsonNode can have only one parent; assigning it to the envelope while it still
            // belongs to members would throw.
            members.Remove(name);
            node[name] = value;
        }
    }

    private static IResult Write(JsonObject node) =>
        Results.Text(node.ToJsonString(Json), "application/json; charset=utf-8");
}
