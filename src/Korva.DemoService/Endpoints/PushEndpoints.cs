/*
 * Runs a long-poll message channel in three steps: a client registers for a token, subscribes that
 * token to topics, then polls with it. The handlers keep no state of their own; tokens,
 * subscriptions and messages are reached through ServiceState.Push. A poll answers with its
 * messages and a "next" cursor, which fits the "after" parameter of the following poll.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korva.DemoService.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>Push delivery by long poll: register for a token, subscribe to topics, poll for new messages.</summary>
internal static class PushEndpoints
{
    public const string Prefix = "/push/v1";
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(25);

    public static void Map(IEndpointRouteBuilder routes, DemoServerOptions options)
    {
        var push = routes.MapGroup(Prefix);
        push.MapPost("/register", (ServiceState state) => Results.Json(new { token = state.Push.Register() }))
            .WithName("PushRegister");
        push.MapPost("/subscribe", (string? token, string? topic, ServiceState state) =>
        {
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(topic))
                return Results.BadRequest(new { error = "token and topic are required" });
            return state.Push.Subscribe(token, topic) ? Results.NoContent() : Results.NotFound(new { error = "unknown token" });
        }).WithName("PushSubscribe");
        push.MapGet("/poll", async (string? token, long? after, int? wait, ServiceState state, HttpContext context) =>
        {
            if (string.IsNullOrEmpty(token) || after is < 0 || wait is < 0)
                return Results.BadRequest(new { error = "token is required; after and wait are not negative" });
            if (!state.Push.IsRegistered(token))
                return Results.NotFound(new { error = "unknown token" });
            var longest = wait is { } seconds ? TimeSpan.FromSeconds(seconds) : DefaultWait;
            // The cap also applies to the 25-second default when MaxPushWait is lower. A wait of 0
            // stays zero.
            if (longest > options.MaxPushWait)
                longest = options.MaxPushWait;
            // A client that hangs up cancels the poll through RequestAborted. The filter below
            // absorbs only that case, so a cancellation while the client is still connected goes
            // up as an error.
            try
            {
                var messages = await state.Push.PollAsync(token, after ?? 0, longest, context.RequestAborted);
                var list = new JsonArray();
                // Data is parsed so that it nests as JSON instead of a quoted string; it must hold
                // valid JSON, or the whole poll fails.
                foreach (var m in messages)
                    list.Add(new JsonObject
                    {
                        ["id"] = m.Id, ["topic"] = m.Topic, ["title"] = m.Title, ["body"] = m.Body,
                        ["data"] = JsonNode.Parse(m.Data),
                        ["sentAt"] = m.SentAt.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
                    });
                // The cursor is the last message's id, so the list must come in ascending id
                // order. An empty poll echoes the caller's position: after=7 with no messages
                // gives next=7.
                return Results.Text(new JsonObject { ["messages"] = list, ["next"] = messages.Count > 0 ? messages[^1].Id : after ?? 0 }
                    .ToJsonString(Wire.Envelope.Json), "application/json; charset=utf-8");
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                return Results.Empty;
            }
        }).WithName("PushPoll");
    }
}
