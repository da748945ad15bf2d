using Microsoft.AspNetCore.Http;

namespace Korva.DemoService.Hosting;

/// <summary>Absolute links on this server; the database keeps paths relative to the server's root.</summary>
internal static class Links
{
    public static string Base(HttpRequest request) => $"{request.Scheme}://{request.Host}/";

    public static string Absolute(HttpRequest request, string relative) =>
        string.IsNullOrEmpty(relative) || relative.Contains("://", StringComparison.Ordinal)
            ? relative
            : Base(request) + relative.TrimStart('/');
}
