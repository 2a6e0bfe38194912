using Quillbeam.Client.Platform;
using Quillbeam.Server.StandIn;

namespace Quillbeam.Client.Tests.Social;

/// <summary>The stand-in identity provider for one test class.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    private readonly StandInHost _host = new();
    public StandInProvider Provider => _host.Provider;
    public string BaseUrl => _host.BaseUrl;
    public Task InitializeAsync() => _host.StartAsync();
    public Task DisposeAsync() => _host.DisposeAsync().AsTask();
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
