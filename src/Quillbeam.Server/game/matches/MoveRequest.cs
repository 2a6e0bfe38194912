using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Matches;

/// <summary>Reads the "start" and "move" squares of a "TT" payload; both must be [row, column] JSON numbers.</summary>
internal static class MoveRequest
{
    public const string Unreadable = "A move names two squares as [row, column] numbers";

    public static bool TryRead(JsonObject? data, out Square from, out Square to)
    {
        to = default;
        return TryReadSquare(data?["start"], out from) & TryReadSquare(data?["move"], out to);
    }

    private static bool TryReadSquare(JsonNode? node, out Square square)
    {
        square = default;
        if (node is not JsonArray { Count: 2 } pair
            || !TryReadInt(pair[0], out var row)
            || !TryReadInt(pair[1], out var col))
            return false;
        square = new Square(row, col);
        return true;
    }

    private static bool TryReadInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }
}
