using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Quillbeam.Server.Hosting;

namespace Quillbeam.Server.Web;

/// <summary>
/// For the operators and the load balancer: /healthz answers 200 while this node should get new
/// connections (alone: while it runs; in a cluster: while it is an active member) and 503 otherwise;
/// /metrics gives the node's figures in Prometheus' text form.
/// </summary>
internal static class OperationsEndpoints
{
    public static void MapOperations(this IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapMethods("/healthz", ["GET", "HEAD"], (HttpContext http) =>
        {
            var (healthy, status) = services.Health();
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(status + "\n", "text/plain; charset=utf-8", statusCode: healthy ? 200 : 503);
        });
        app.MapMetrics("/metrics", services.Metrics.Registry);
    }
}
