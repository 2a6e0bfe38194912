using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Match;

/// <summary>A chat message of the game ("TC"): who said it and what, read whole before it is shown.</summary>
public readonly record struct SpeechMessage(string UserId, string Text)
{
    public static SpeechMessage Read(JsonObject data) => new(MemberText.Get(data, "userId"), MemberText.Get(data, "msg"));
}
