using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Client;

/// <summary>
/// A "res" envelope read by the member-text rule: the event code, the status text and the
/// payload parsed again from the text of "data". "status" "0" (string or number) is a failure.
/// </summary>
public readonly record struct ResponseEnvelope(string En, string Status, JsonObject Payload)
{
    public bool Failed => Status == "0";

    /// <summary>Reads an envelope; throws <see cref="PayloadException"/> for one that cannot be dispatched.</summary>
    public static ResponseEnvelope Read(JsonNode? argument)
    {
        if (argument is not JsonObject envelope) throw new PayloadException("envelope is not a JSON object");
        var en = Member(envelope, "en", JsonValueKind.String, JsonValueKind.Number);
        var status = Member(envelope, "status", JsonValueKind.String, JsonValueKind.Number, JsonValueKind.True, JsonValueKind.False);
        var data = Member(envelope, "data", JsonValueKind.Object, JsonValueKind.String);
        return new ResponseEnvelope(MemberText.Of(en), MemberText.Of(status), MemberText.ParseObject(MemberText.Of(data)));
    }

    private static JsonNode Member(JsonObject envelope, string key, params JsonValueKind[] kinds)
    {
        if (!envelope.TryGetPropertyValue(key, out var value) || value == null)
        {
            throw new PayloadException($"envelope without \"{key}\"");
        }
        var kind = value.GetValueKind();
        if (Array.IndexOf(kinds, kind) < 0) throw new PayloadException($"envelope member \"{key}\" is a JSON {kind.ToString().ToLowerInvariant()}");
        return value;
    }
}
