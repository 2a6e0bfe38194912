using Quillbeam.Server.Cluster;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>Calls between nodes may overtake each other: a connection's node puts them back in order.</summary>
public sealed class ConnectionPortTests
{
    [Fact]
    public async Task Deliveries_reach_the_socket_in_number_order_and_a_new_grain_activation_numbers_afresh()
    {
        var peer = new FakePeer("c1");
        var session = new ClientSession(peer, _ => { });
        var account = new SignedInAccount(new AccountRecord(1, "Ann", "", "guest", "", "pp", null, true, 1200, 0, 0), "id");
        var port = new ConnectionPort(session, account, store: null!);
        var first = Guid.NewGuid();
        var second = Guid.NewGuid();

        await port.Deliver(first, 2, new ClientPush("ST", """{"turn":"0"}""", false));
        await port.Deliver(first, 3, ClientPush.Refused("TT", "Wait for your turn"));
        await port.Deliver(first, 1, new ClientPush("QV", """{"status":"completed"}""", false));
        // The player's grain came up again elsewhere: its numbers start at 1 and are not held back
        // behind the old activation's.
        await port.Deliver(second, 1, new ClientPush("RESUME", """{"position":"0"}""", false));

        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
            seen.Add((await peer.NextAsync()).Arg!.ToJsonString());
        Assert.Equal(
        [
            """{"en":"QV","status":"1","data":{"status":"completed"}}""",
            """{"en":"ST","status":"1","data":{"turn":"0"}}""",
            """{"en":"TT","status":"0","data":{"msg":"Wait for your turn"}}""",
            """{"en":"RESUME","status":"1","data":{"position":"0"}}""",
        ], seen);
    }
}
