/*
 * Looks up the fault rule of the endpoint that routing has already chosen and applies it in a
 * fixed order: delay, then drop, then a changed status or body. A request without a rule goes
 * straight to the endpoint. When the answer must change, the endpoint writes into a memory buffer,
 * so its body does not reach the client before status, type and length are rewritten.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Faults;

/// <summary>Applies the fault rule of the routed endpoint, if there is one, around the endpoint.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultInjector faults)
{
    /// <summary>Endpoints that carry this marker (the admin API) are never faulted.</summary>
    public sealed class Exempt;

    private const string ErrorPage =
        "<!DOCTYPE html><html><head><title>Sunucu Hatası</title></head><body><h1>Sunucu Hatası</h1>" +
        "<p>İsteğiniz işlenirken bir hata oluştu.</p></body></html>";

    public async Task InvokeAsync(HttpContext context)
    {
        var endpoint = context.GetEndpoint();
        var name = endpoint?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName;
        // Take uses up one of the rule's remaining uses, so it runs once per request and not at
        // all for unnamed or exempt endpoints.
        var rule = name is null || endpoint!.Metadata.GetMetadata<Exempt>() is not null ? null : faults.Take(name);
        if (rule is null)
        {
            await next(context);
            return;
        }
        if (rule.DelayMs > 0)
            await Task.Delay(rule.DelayMs, context.RequestAborted);
        if (rule.Drop)
        {
            context.Abort();
            return;
        }
        if (rule.Body == FaultBody.Keep && rule.Status is null)
        {
            await next(context);
            return;
        }

        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        // Malformed keeps the first half by whole division: 101 bytes become 50. The endpoint has
        // run in full by now, side effects included, even if its body is replaced.
        var body = rule.Body switch
        {
            FaultBody.Html => Encoding.UTF8.GetBytes(ErrorPage),
            FaultBody.Empty => [],
            FaultBody.Malformed => buffer.ToArray()[..(int)(buffer.Length / 2)],
            _ => buffer.ToArray(),
        };
        if (rule.Status is { } status)
            context.Response.StatusCode = status;
        if (rule.Body == FaultBody.Html)
            context.Response.ContentType = "text/html; charset=utf-8";
        // A length set by the endpoint would no longer match the new body.
        context.Response.ContentLength = body.Length;
        await original.WriteAsync(body, context.RequestAborted);
    }
}
