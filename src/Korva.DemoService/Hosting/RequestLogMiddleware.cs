/*
 * Times the rest of the pipeline for each request and logs the result when it ends, whether it
 * returned or threw.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korva.DemoService.Hosting;

/// <summary>One log line per request: method, path and status. Never the query, which carries passwords.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        finally
        {
            // The abort is checked first, because the status code can still read 200 when the
            // client never got the answer.
            logger.LogInformation("{Method} {Path} {Status} {Elapsed} ms", context.Request.Method, context.Request.Path,
                context.RequestAborted.IsCancellationRequested ? "aborted" : context.Response.StatusCode.ToString(),
                watch.ElapsedMilliseconds);
        }
    }
}
