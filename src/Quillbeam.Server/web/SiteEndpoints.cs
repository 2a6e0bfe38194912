using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quillbeam.Server.Web;

/// <summary>Serves the site's files: "/" is the index, "/help" and "/developer" are the two pages.</summary>
internal static class SiteEndpoints
{
    /// <summary>
    /// The site's pages use only their own stylesheet and pictures (no inline style or script, no form),
    /// so everything else is refused, and no other site may frame them.
    /// </summary>
    public const string ContentSecurityPolicy = "default-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    public static void MapSite(this IEndpointRouteBuilder app, SiteFiles files)
    {
        app.MapMethods("/{**path}", ["GET", "HEAD"], (HttpContext http, string? path) =>
        {
            var headers = http.Response.Headers;
            headers.ContentSecurityPolicy = ContentSecurityPolicy;
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            headers.XContentTypeOptions = "nosniff";
            var wanted = (path ?? "").TrimEnd('/');
            if (wanted.Length == 0)
                wanted = "index.html";
            else if (wanted is "help" or "developer")
                wanted += ".html";
            if (!files.TryGet(wanted, out var content, out var type))
                return Results.NotFound();
            headers.CacheControl = type.StartsWith("image/", StringComparison.Ordinal) ? "public, max-age=3600" : "no-cache";
            return Results.Bytes(content, type);
        });
    }
}
