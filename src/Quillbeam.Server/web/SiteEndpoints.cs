using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quillbeam.Server.Web;

/// <summary>Serves the site's files: "/" is the index, "/help" and "/developer" are the two pages.</summary>
internal static class SiteEndpoints
{
    public static void MapSite(this IEndpointRouteBuilder app, SiteFiles files)
    {
        app.MapMethods("/{**path}", ["GET", "HEAD"], (HttpContext http, string? path) =>
        {
            var wanted = (path ?? "").TrimEnd('/');
            if (wanted.Length == 0)
                wanted = "index.html";
            else if (wanted is "help" or "developer")
                wanted += ".html";
            if (!files.TryGet(wanted, out var content, out var type))
                return Results.NotFound();
            http.Response.Headers.CacheControl = type.StartsWith("image/", StringComparison.Ordinal) ? "public, max-age=3600" : "no-cache";
            http.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(content, type);
        });
    }
}
