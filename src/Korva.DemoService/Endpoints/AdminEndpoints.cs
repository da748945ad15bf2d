/*
 * Lets a test drive the running service over HTTP: set, list and clear faults, send push messages
 * and touch templates. Map puts these routes in one group whose filter, LoopbackOnly, runs before
 * each handler. Fault changes go to the FaultInjector given to Map, the instance DemoServer also
 * exposes as Faults, while push and template calls use the shared ServiceState.
 */
using System.Net;
using Korva.DemoService.Faults;
using Korva.DemoService.Hosting;
using Korva.DemoService.Push;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>
/// Test controls: faults per endpoint, push messages and template changes. Answered for loopback
/// callers only and only for JSON bodies, so a web page in a browser cannot drive them.
/// </summary>
internal static class AdminEndpoints
{
    /// <summary>
    /// Begins with a slash because it is used as a group prefix: the fault list is at
    /// "/_admin/faults".
    /// </summary>
    public const string Prefix = "/_admin";

    /// <summary>
    /// Body of the push call. Token addresses one device and wins over Topic; with neither, the
    /// general topic is used.
    /// </summary>
    public sealed record PushRequest(string Title, string Body, string? Topic = null, string? Token = null, string? Data = null);

    public static void Map(IEndpointRouteBuilder routes, FaultInjector faults)
    {
        // Metadata and filter sit on the group, so a control added to it gets both.
        var admin = routes.MapGroup(Prefix).WithMetadata(new FaultMiddleware.Exempt()).AddEndpointFilter(LoopbackOnly);
        admin.MapGet("/faults", () => Results.Json(faults.Snapshot())).WithName("AdminFaults");
        admin.MapPut("/faults/{endpoint}", (string endpoint, FaultRule rule) =>
        {
            // Rejected before the rule is stored: times 0 or delayMs -1 gives 400, while times 1
            // with delayMs 0 passes.
            if (rule.Times is <= 0 || rule.DelayMs < 0)
                return Results.BadRequest(new { error = "times must be positive and delayMs not negative" });
            faults.Set(endpoint, rule);
            return Results.NoContent();
        }).WithName("AdminSetFault");
        // Answers 404 when Clear returns false; the route without an endpoint name clears the lot
        // and answers 204 regardless.
        admin.MapDelete("/faults/{endpoint}", (string endpoint) =>
            faults.Clear(endpoint) ? Results.NoContent() : Results.NotFound()).WithName("AdminClearFault");
        admin.MapDelete("/faults", () =>
        {
            faults.ClearAll();
            return Results.NoContent();
        }).WithName("AdminClearFaults");
        admin.MapPost("/push", (PushRequest message, ServiceState state) =>
        {
            // With a token the topic becomes null, so a message goes either to a token or to a
            // topic, not to both.
            var topic = message.Token is null ? message.Topic ?? PushHub.GeneralTopic : null;
            var id = state.Push.Send(topic, message.Token, message.Title, message.Body, message.Data ?? "{}");
            return Results.Json(new { id });
        }).WithName("AdminPush");
        admin.MapPost("/templates/{code}/touch", (string code, ServiceState state) =>
            state.Templates.Touch(code, state.Now) ? Results.NoContent() : Results.NotFound()).WithName("AdminTouchTemplate");
    }

    private static async ValueTask<object?> LoopbackOnly(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // A connection without a known remote address is refused like a remote one.
        if (http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        // A request without a body, such as a DELETE or a template touch, has no positive length
        // and needs no JSON content type.
        if (http.Request.ContentLength > 0 && !http.Request.HasJsonContentType())
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        return await next(context);
    }
}
