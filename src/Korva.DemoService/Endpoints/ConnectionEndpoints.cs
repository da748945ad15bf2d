using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>The page the app asks for (HEAD) before every request, to know the server is reachable.</summary>
internal static class ConnectionEndpoints
{
    public const string CheckPage = "kutuphanenetkontrol.html";

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapMethods("/" + CheckPage, [HttpMethods.Get, HttpMethods.Head],
                () => Results.Text("<!DOCTYPE html><html><body>OK</body></html>", "text/html; charset=utf-8"))
            .WithName(CheckPage);
}
