using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Shell;

/// <summary>
/// The one way every value of an envelope or payload is read: a member's JSON text with the
/// double quotes at both ends removed, so the number 5 and the string "5" read alike.
/// A JSON string is decoded first (escapes resolved), so a chat line with a quote or an accented
/// letter reads as the player typed it; numbers, objects and arrays keep their raw JSON text.
/// </summary>
public static class MemberText
{
    /// <summary>The member text of a value; "" for a missing member or JSON null.</summary>
    public static string Of(JsonNode? value)
    {
        if (value == null) return "";
        string text;
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            text = v.GetValue<string>();
        }
        else
        {
            text = value.ToJsonString(RawOptions);
        }
        return text.Trim('"');
    }

    /// <summary>The member text of <paramref name="key"/> in an object; throws <see cref="PayloadException"/> when it is missing.</summary>
    public static string Get(JsonNode? obj, string key)
    {
        if (obj is not JsonObject o || !o.TryGetPropertyValue(key, out var value))
        {
            throw new PayloadException($"missing member \"{key}\"");
        }
        return Of(value);
    }

    /// <summary>Like <see cref="Get"/> but "" when the member is missing.</summary>
    public static string GetOrEmpty(JsonNode? obj, string key) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var value) ? Of(value) : "";

    /// <summary>Parses a member's text again as a JSON object (the payload rule).</summary>
    public static JsonObject ParseObject(string memberText)
    {
        try
        {
            return JsonNode.Parse(memberText) as JsonObject ?? throw new PayloadException("payload is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new PayloadException("payload is not JSON: " + e.Message);
        }
    }

    /// <summary>Parses a member's text again as a JSON array (rows of a board).</summary>
    public static JsonArray ParseArray(string memberText)
    {
        try
        {
            return JsonNode.Parse(memberText) as JsonArray ?? throw new PayloadException("value is not a JSON array");
        }
        catch (JsonException e)
        {
            throw new PayloadException("value is not JSON: " + e.Message);
        }
    }

    /// <summary>A whole number from member text; throws <see cref="PayloadException"/> when it does not parse.</summary>
    public static int ParseInt(string memberText) =>
        int.TryParse(memberText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new PayloadException($"\"{memberText}\" is not a whole number");

    // Keep non-ASCII as is in raw JSON text (objects nested in a payload are parsed again).
    private static readonly JsonSerializerOptions RawOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}

/// <summary>A payload that a handler cannot read: the handler stops there and the failure is logged.</summary>
public sealed class PayloadException : Exception
{
    public PayloadException(string message) : base(message) { }
}
