/*
 * Publishes a catalogue of form templates and serves the files it points to. The list handler
 * first resolves the institution code, then builds one absolute download link per template row. A
 * link leads back to the download handler, which reads the content from ServiceState.Templates by
 * name without extension.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Hosting;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>The published FMT template list with update dates, and the template downloads.</summary>
internal static class TemplateEndpoints
{
    /// <summary>
    /// Shared by the download route and the links in the list, so both move together. It has no
    /// leading slash; the route adds its own.
    /// </summary>
    private const string FilesPath = "SinavlarMobil/FmtDosya/";

    public static void Map(RouteGroupBuilder exams, IEndpointRouteBuilder routes)
    {
        exams.MapGet("GetFmtList", List).WithName("GetFmtList");
        routes.MapGet("/" + FilesPath + "{file}", Download).WithName("FmtFile");
    }

    private static IResult List(HttpRequest request, ServiceState state)
    {
        var parentCode = new WireQuery(request).Text("ustKurumKodu");
        var parent = state.Database.Single(
            "SELECT parent_id, parent_name FROM institution WHERE parent_code = $c LIMIT 1",
            r => new { Id = r.GetInt32(0), Name = r.GetString(1) }, ("$c", parentCode));
        if (parent is null)
            return Envelope.Refuse($"{parentCode} kodlu kurum bulunamadı.");
        // The institution only fills the answer's header: this query does not filter by it, so
        // every known code gets the same templates.
        var templates = state.Database.Query(
            "SELECT code, name, file_name, updated_at FROM fmt_template ORDER BY code",
            r => new
            {
                Adi = r.GetString(1),
                Kodu = r.GetString(0),
                DosyaYolu = Links.Absolute(request, FilesPath + r.GetString(2)),
                GuncellemeTarihi = DbTime.Clock(DbTime.Load(r.GetString(3))),
                isFMT = true,
            });
        return Envelope.Ok($"{templates.Count} optik form bulundu.",
            new { UstKurumKodu = parentCode, UstKurumID = parent.Id, UstKurumAdi = parent.Name, Optikler = templates });
    }

    private static IResult Download(string file, ServiceState state)
    {
        const string extension = ".fmt";
        // The comparison is case-sensitive: "a.fmt" reads template "a", while "a.FMT" is answered
        // with 404.
        if (!file.EndsWith(extension, StringComparison.Ordinal))
            return Results.NotFound();
        var content = state.Templates.Read(file[..^extension.Length]);
        return content is null ? Results.NotFound() : Results.Bytes(content, "text/plain; charset=utf-8", file);
    }
}
