using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Quillbeam.Server.Sessions;

namespace Quillbeam.Server.Routing;

/// <summary>One request being handled: its code, its payload and the way to answer it.</summary>
internal sealed class RequestContext(ClientSession session, string code, JsonObject data)
{
    public ClientSession Session { get; } = session;

    public string Code { get; } = code;

    /// <summary>The payload; an empty object when the request carried none.</summary>
    public JsonObject Data { get; } = data;

    /// <summary>The signed-in account. Handlers registered for accounts only may rely on it.</summary>
    public SignedInAccount Account => Session.Account ?? throw new InvalidOperationException("no account on this connection");

    public void Answer(JsonNode? data = null) => Session.Push(Code, data);

    public void Refuse(string msg) => Session.Refuse(Code, msg);

    /// <summary>The member as a string, or null when it is missing or not a string.</summary>
    public string? Text(string name) =>
        Data[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>The member as a whole number, written either as a number or as a string of digits.</summary>
    public bool TryInt(string name, out int result)
    {
        result = 0;
        if (Data[name] is not JsonValue value)
            return false;
        return value.GetValueKind() switch
        {
            JsonValueKind.Number => value.TryGetValue(out result),
            JsonValueKind.String => int.TryParse(value.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result),
            _ => false,
        };
    }
}
