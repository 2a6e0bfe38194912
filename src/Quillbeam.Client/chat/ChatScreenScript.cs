using System.Text.Json.Nodes;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>The lobby chat and its send popup.</summary>
public sealed class ChatScreenScript : Controller
{
    public static ChatScreenScript instance = null!;

    public Node send_Chat_Popup = null!;

    public ChatScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnGMSGMessageRecive(JsonObject data) => NotBuilt(nameof(OnGMSGMessageRecive));
    public void OnSubscribeChat() => NotBuilt(nameof(OnSubscribeChat));
}
