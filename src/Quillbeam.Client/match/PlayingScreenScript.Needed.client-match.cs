using System.Text.Json.Nodes;

namespace Quillbeam.Client;

// The match chat's display of a "TC" push (the chat engineer's PlayingScreenScript.Chat.cs); stub until it lands.
public sealed partial class PlayingScreenScript
{
    public void ShowMatchChatMessage(JsonObject data) => NotBuilt(nameof(ShowMatchChatMessage));
}
