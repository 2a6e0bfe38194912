using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Shell;

/// <summary>The server link: request envelopes out as "req", answers in as "res", and the connection's lifecycle.</summary>
public sealed partial class TestSocketIO : Controller
{
    public static TestSocketIO instance = null!;

    public ISocketLink socket = null!;

    public TestSocketIO(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>Sends one request; no answer is awaited. A request sent while the link is down is lost.</summary>
    public void SendData(string EventName, JsonObject obj, bool IsPreloader)
    {
        if (IsPreloader) Context.Ui.preloader.SetActive(true);
        var envelope = new JsonObject
        {
            ["en"] = EventName,
            ["data"] = obj,
        };
        socket.Emit("req", envelope);
    }
}
