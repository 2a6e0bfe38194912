/*
 * Passes xUnit's start and stop on to a StandInHost, so the tests of a class share one running
 * provider; read the addresses only after InitializeAsync.
 */
using Quillbeam.Server.StandIn;

namespace Quillbeam.Server.Tests.Social;

/// <summary>The stand-in identity provider for one test class.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    private readonly StandInHost _host = new();
    public StandInProvider Provider => _host.Provider;
    public string BaseUrl => _host.BaseUrl;
    public string GoogleIssuer => _host.GoogleIssuer;
    public Task InitializeAsync() => _host.StartAsync();
    public Task DisposeAsync() => _host.DisposeAsync().AsTask();
}
