/*
 * Checks how SocketIoClient.BuildEndpoint derives the WebSocket address from a server address.
 */
namespace Quillbeam.SocketIo.Tests;

public class SocketIoClientEndpointTests
{
    /// <summary>
    /// http becomes ws and https becomes wss, host and port are kept, and the given path and query
    /// are replaced: /some/path?x=1 leaves no trace.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:3000", "ws://localhost:3000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://game.example:8443/some/path?x=1", "wss://game.example:8443/socket.io/?EIO=4&transport=websocket")]
    [InlineData("ws://127.0.0.1:9", "ws://127.0.0.1:9/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://game.example", "wss://game.example/socket.io/?EIO=4&transport=websocket")]
    public void Builds_the_websocket_endpoint(string server, string expected)
    {
        Assert.Equal(expected, SocketIoClient.BuildEndpoint(new Uri(server)).AbsoluteUri);
    }

    /// <summary>
    /// A scheme with no WebSocket counterpart is rejected with an exception when the endpoint is
    /// built.
    /// </summary>
    [Fact]
    public void Refuses_other_schemes()
    {
        Assert.Throws<ArgumentException>(() => SocketIoClient.BuildEndpoint(new Uri("ftp://host/")));
    }
}
