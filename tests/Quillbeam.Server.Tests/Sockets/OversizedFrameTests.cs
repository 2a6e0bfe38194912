using System.Net.WebSockets;
using System.Text;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Sockets;

public sealed class OversizedFrameTests
{
    // Over the server's limit of 100,000 bytes by a little and by a lot: the peer reads why it was closed.
    [Theory]
    [InlineData(100_001)]
    [InlineData(2_000_000)]
    public async Task A_frame_over_the_payload_limit_is_answered_with_close_code_1009(int size)
    {
        await using var server = await HostedServer.StartAsync();
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(server.Host.SocketIoAddress, timeout.Token);
        var buffer = new byte[64 * 1024];
        await socket.ReceiveAsync(buffer, timeout.Token); // the open packet
        await socket.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, timeout.Token);
        var reading = Task.Run(async () =>
        {
            while ((await socket.ReceiveAsync(buffer, timeout.Token)).MessageType != WebSocketMessageType.Close)
            {
            }
        });
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes("42[\"req\",{\"en\":\"SM\",\"data\":{\"msg\":\"" + new string('x', size) + "\"}}]"),
                WebSocketMessageType.Text, true, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            // the server stopped reading at the limit; its close frame is what counts
        }
        await reading;

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.CloseStatus);
    }
}
