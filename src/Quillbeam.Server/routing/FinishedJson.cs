using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillbeam.Server.Routing;

/// <summary>
/// A payload serialized once and sent many times: as a node it only copies its bytes into the
/// writer, so an often-sent answer (the ranking) builds no tree per request.
/// </summary>
internal sealed class FinishedJson
{
    private static readonly JsonTypeInfo<FinishedJson> TypeInfo = (JsonTypeInfo<FinishedJson>)new JsonSerializerOptions
    {
        Converters = { new Writer() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    }.GetTypeInfo(typeof(FinishedJson));

    private readonly byte[] _utf8;

    public FinishedJson(JsonNode node) => _utf8 = JsonSerializer.SerializeToUtf8Bytes(node);

    /// <summary>A new node (one per envelope, as a node has one parent) over the same bytes.</summary>
    public JsonNode AsNode() => JsonValue.Create(this, TypeInfo)!;

    private sealed class Writer : JsonConverter<FinishedJson>
    {
        public override FinishedJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("finished JSON is only written");

        public override void Write(Utf8JsonWriter writer, FinishedJson value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value._utf8, skipInputValidation: true);
    }
}
