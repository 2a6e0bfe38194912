using System.Buffers;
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
    // Described by hand, not by reflection: the server compiled ahead of time has no reflection-based
    // serializer, and the only thing to know about this type is how to write it.
    private static readonly JsonTypeInfo<FinishedJson> TypeInfo = JsonMetadataServices.CreateValueInfo<FinishedJson>(
        new JsonSerializerOptions { TypeInfoResolver = JsonTypeInfoResolver.Combine() }, new Writer());

    private readonly byte[] _utf8;

    public FinishedJson(JsonNode node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            node.WriteTo(writer);
        _utf8 = buffer.WrittenSpan.ToArray();
    }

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
