/*
 * Covers the outgoing path, where FrameEncoder turns events into frames and puts them in a
 * SendQueue. No test drains the queue, so its contents only grow. Refusals come back as return
 * values, and EnqueueResult tells an oversized event from a closed connection.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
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
        // The two frames before fill the capacity of 2.
        Assert.False(queue.TryEnqueue("42[\"x\"]"u8));

        var closed = new SendQueue(2);
        closed.Complete(WebSocketCloseStatus.NormalClosure);
        // This queue is empty, so completion alone causes the refusal.
        Assert.False(closed.TryEnqueue("2"u8));
    }

    [Fact]
    public void Events_over_the_peer_s_limit_are_refused_and_the_next_ones_still_go()
    {
        var queue = new SendQueue(8);
        using var encoder = new FrameEncoder(queue, maxEventBytes: 20);
        Assert.Equal(EnqueueResult.Queued, encoder.EnqueueEvent("x", JsonValue.Create("1234567890")));   // 42["x","1234567890"]: 20 bytes
        // One more character makes 21 bytes, so the limit of 20 is inclusive.
        Assert.Equal(EnqueueResult.TooLarge, encoder.EnqueueEvent("x", JsonValue.Create("12345678901")));
        Assert.Equal(EnqueueResult.Queued, encoder.EnqueueEvent("beep", null));

        queue.Complete(WebSocketCloseStatus.NormalClosure);
        Assert.Equal(EnqueueResult.Closed, encoder.EnqueueEvent("beep", null));
    }

    [Fact]
    public void An_encoder_whose_connection_has_ended_drops_events_without_throwing()
    {
        var encoder = new FrameEncoder(new SendQueue(8));
        Assert.Equal(EnqueueResult.Queued, encoder.EnqueueEvent("beep", null));
        encoder.Dispose();

        // The test never completes the queue itself, so this result follows from disposing the
        // encoder.
        Assert.Equal(EnqueueResult.Closed, encoder.EnqueueEvent("beep", null));
        Assert.False(encoder.EnqueueConnectReply("sid"));
        // A second Dispose must not throw.
        encoder.Dispose();
    }
}
