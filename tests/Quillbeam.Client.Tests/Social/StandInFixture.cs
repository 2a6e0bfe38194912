using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillbeam.Client.Platform;
using Quillbeam.Server.StandIn;

namespace Quillbeam.Client.Tests.Social;

/// <summary>The stand-in identity provider on a free loopback port.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    private WebApplication? _app;
    public StandInProvider Provider { get; } = new();
    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        Provider.Map(_app);
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }
}

/// <summary>Stands in for the player's browser: it follows the provider's redirects back to the app.</summary>
public sealed class FollowingBrowser : IBrowser
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    public readonly List<string> Opened = new();
    public Func<string, string>? Rewrite;

    public void Open(string url)
    {
        Opened.Add(url);
        var target = Rewrite?.Invoke(url) ?? url;
        _ = Task.Run(async () =>
        {
            try { await Http.GetAsync(target); } catch (HttpRequestException) { }
        });
    }
}

/// <summary>A browser the player closes without signing in.</summary>
public sealed class ClosedBrowser : IBrowser
{
    public void Open(string url) { }
}
