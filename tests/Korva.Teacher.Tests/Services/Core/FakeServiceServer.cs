/*
 * Stands in for the real services in tests. StartAsync brings up Kestrel on a loopback port picked
 * by the system, and Handle then records each request before answering it. A handler registered
 * through On or OnJson wins; failing that, the connection check page answers by Reachable, and
 * other paths get DefaultBody with status 200. Handlers run on server threads while tests read
 * from their own, so routes and requests live in concurrent collections.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>A loopback HTTP server on a free port that records every request and answers per path.</summary>
public sealed class FakeServiceServer : IAsyncDisposable
{
    public sealed record Request(string Method, string Path, string RawQuery, IReadOnlyDictionary<string, string> Query,
        IReadOnlyDictionary<string, string> Headers);

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();

    public ConcurrentQueue<Request> Requests { get; } = new();

    public bool Reachable { get; set; } = true;

    // The answer of any path without a route of its own.
    public string DefaultBody { get; set; } = """{"status":true,"statusMessage":"ok"}""";

    public string BaseUrl { get; }

    private FakeServiceServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static async Task<FakeServiceServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so parallel tests do not collide. Without a
        // minimum data rate Kestrel does not cut off a client that reads a large answer slowly.
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0))
            .ConfigureKestrel(k => k.Limits.MinResponseDataRate = null);
        var app = builder.Build();
        FakeServiceServer? server = null;
        // The lambda reads the variable at each request, not now, so it may be set after the
        // start; callers learn the address only once StartAsync has returned.
        app.Run(ctx => server!.Handle(ctx));
        await app.StartAsync();
        // The real port is known only after the start, when Urls holds the bound address in place
        // of port 0.
        var address = app.Urls.First();
        server = new FakeServiceServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>
    /// Paths are matched without a leading slash and without the query, for example "main/x".
    /// Registering a path again replaces its handler, even while the server runs.
    /// </summary>
    public void On(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void OnJson(string path, string body, int status = 200) => On(path, ctx => Write(ctx, status, body, "application/json"));

    public static Task Write(HttpContext ctx, int status, string body, string contentType)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        return ctx.Response.WriteAsync(body);
    }

    public Request Last(string path) => Requests.Last(r => r.Path == path);

    /// <summary>
    /// Leaves out the connection check, so an empty result means that no actual operation was sent
    /// by GET.
    /// </summary>
    public IEnumerable<Request> Gets => Requests.Where(r => r.Method == "GET" && !r.Path.EndsWith("kutuphanenetkontrol.html", StringComparison.Ordinal));

    // Waits until a GET of the path has arrived.
    public Request WaitForGet(string path, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var hit = Gets.LastOrDefault(r => r.Path == path);
            if (hit != null)
                return hit;
            Thread.Sleep(5);
        }
        throw new TimeoutException("no GET of " + path);
    }

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value!.TrimStart('/');
        // Recorded before the handler runs, so a test that has its answer also finds the request,
        // even when the handler aborts the connection.
        Requests.Enqueue(new Request(ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "",
            ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString())));
        if (_routes.TryGetValue(path, out var handler))
        {
            await handler(ctx);
            return;
        }
        if (path.EndsWith("kutuphanenetkontrol.html", StringComparison.Ordinal))
        {
            ctx.Response.StatusCode = Reachable ? 200 : 503;
            return;
        }
        await Write(ctx, 200, DefaultBody, "application/json");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
