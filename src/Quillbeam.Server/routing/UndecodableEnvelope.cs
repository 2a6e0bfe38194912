using System.Text.Json;
using Quillbeam.SocketIo.Protocol;

namespace Quillbeam.Server.Routing;

/// <summary>What can still be read of a request envelope that holds text that cannot be decoded: its "en".</summary>
internal static class UndecodableEnvelope
{
    /// <summary>The envelope's top-level "en" when it is a string that is text; null otherwise.</summary>
    public static string? CodeOf(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isCode = PacketParser.TextOf(ref reader) == "en";
                if (!reader.Read())
                    return null;
                if (isCode)
                    return PacketParser.TextOf(ref reader);
                reader.Skip();
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
