using System.Globalization;
using System.Net;
using Korva.DemoService.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>Files and pages the app opens in the browser: documents, test papers, reports.</summary>
internal static class ContentEndpoints
{
    public static string DocumentPath(int id, string extension) => string.Create(CultureInfo.InvariantCulture,
        $"Dosyalar/Etkinlik/{id}.{extension.Replace(".", "", StringComparison.Ordinal).ToLowerInvariant()}");

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/Dosyalar/Etkinlik/{file}", Document).WithName("DocumentFile");
    }

    private static IResult Document(string file, ServiceState state)
    {
        var dot = file.IndexOf('.');
        if (dot <= 0 || !int.TryParse(file.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Results.NotFound();
        var document = state.Database.Single(
            "SELECT d.title, d.description, c.name FROM document d JOIN class_branch c ON c.id = d.class_id WHERE d.id = $id",
            r => new { Title = r.GetString(0), Description = r.GetString(1), Class = r.GetString(2) }, ("$id", id));
        return document is null
            ? Results.NotFound()
            : Page(document.Title, $"<p>{Encode(document.Class)}</p><p>{Encode(document.Description)}</p>");
    }

    public static IResult Page(string title, string bodyHtml) => Results.Text(
        $"<!DOCTYPE html><html lang=\"tr\"><head><meta charset=\"utf-8\"><title>{Encode(title)}</title></head>" +
        $"<body><h1>{Encode(title)}</h1>{bodyHtml}</body></html>",
        "text/html; charset=utf-8");

    public static string Encode(string text) => WebUtility.HtmlEncode(text);
}
