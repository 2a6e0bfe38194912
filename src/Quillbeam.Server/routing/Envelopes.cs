using System.Text.Json.Nodes;

namespace Quillbeam.Server.Routing;

/// <summary>The "res" envelopes: {"en", "status", "data"}, status "1" for success and "0" for a refusal.</summary>
internal static class Envelopes
{
    public static JsonObject Success(string en, JsonNode? data) => new()
    {
        ["en"] = en,
        ["status"] = "1",
        ["data"] = data ?? new JsonObject(),
    };

    public static JsonObject Refusal(string en, string msg) => new()
    {
        ["en"] = en,
        ["status"] = "0",
        ["data"] = new JsonObject { ["msg"] = msg },
    };
}
