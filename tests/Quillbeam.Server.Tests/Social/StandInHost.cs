/*
 * Runs a StandInProvider in a small Kestrel app inside the test process. InitializeAsync maps the
 * provider's routes, starts the app and then fills BaseUrl, from which GoogleIssuer is built, so
 * neither is usable earlier.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.StandIn;

namespace Quillbeam.Server.Tests.Social;

/// <summary>The stand-in identity provider on a free loopback port, for one test class.</summary>
public sealed class StandInHost : IAsyncLifetime
{
    private WebApplication? _app;
    public StandInProvider Provider { get; } = new();
    public string BaseUrl { get; private set; } = "";
    public string GoogleIssuer => BaseUrl + "/standin/google";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        Provider.Map(_app);
        await _app.StartAsync();
        // Port 0 is replaced by a real one only when the app starts, so the address is read back
        // afterwards. The trailing slash goes because callers append paths that begin with one.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }
}
