using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Shell;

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
        var en = Member(envelope, "en", CodeKinds);
        var status = Member(envelope, "status", StatusKinds);
        var data = Member(envelope, "data", DataKinds);
        return new ResponseEnvelope(MemberText.Of(en), MemberText.Of(status), PayloadOf(data));
    }

    // Parsing an object's own JSON text again gives an equal object; a copy gets there without the text.
    private static JsonObject PayloadOf(JsonNode data) =>
        data is JsonObject o ? (JsonObject)o.DeepClone() : MemberText.ParseObject(MemberText.Of(data));

    private static readonly JsonValueKind[] CodeKinds = { JsonValueKind.String, JsonValueKind.Number };
    private static readonly JsonValueKind[] StatusKinds = { JsonValueKind.String, JsonValueKind.Number, JsonValueKind.True, JsonValueKind.False };
    private static readonly JsonValueKind[] DataKinds = { JsonValueKind.Object, JsonValueKind.String };

    private static JsonNode Member(JsonObject envelope, string key, JsonValueKind[] kinds)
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
