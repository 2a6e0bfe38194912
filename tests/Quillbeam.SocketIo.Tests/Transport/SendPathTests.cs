using System.Net.WebSockets;
using Quillbeam.SocketIo.Transport;

namespace Quillbeam.SocketIo.Tests.Transport;

public class SendPathTests
{
    [Fact]
    public void A_full_or_completed_queue_refuses_frames_instead_of_waiting()
    {
        var queue = new SendQueue(2);
        Assert.True(queue.TryEnqueue("2"u8));
        Assert.True(queue.TryEnqueue("3"u8));
        Assert.False(queue.TryEnqueue("42[\"x\"]"u8));

        var closed = new SendQueue(2);
        closed.Complete(WebSocketCloseStatus.NormalClosure);
        Assert.False(closed.TryEnqueue("2"u8));
    }

    [Fact]
    public void An_encoder_whose_connection_has_ended_drops_events_without_throwing()
    {
        var encoder = new FrameEncoder(new SendQueue(8));
        Assert.True(encoder.EnqueueEvent("beep", null));
        encoder.Dispose();

        Assert.False(encoder.EnqueueEvent("beep", null));
        Assert.False(encoder.EnqueueConnectReply("sid"));
        encoder.Dispose();
    }
}
