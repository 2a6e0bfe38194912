using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Match;

/// <summary>
/// The server's verdict on one move ("TT"), read whole before the board changes: a verdict
/// with a square off the board or a missing mover changes nothing.
/// </summary>
public readonly record struct MoveVerdict(string Result, int Mover, int StartM, int StartN, int MoveM, int MoveN)
{
    public static MoveVerdict Read(JsonObject data)
    {
        var result = MemberText.Get(data, "result");
        var mover = MemberText.ParseInt(MemberText.Get(data["toops"], "p"));
        var (sm, sn) = Square(data, "start");
        var (mm, mn) = Square(data, "move");
        return new MoveVerdict(result, mover, sm, sn, mm, mn);
    }

    /// <summary>A square of a verdict: two JSON numbers on the board (a quoted number is refused).</summary>
    private static (int m, int n) Square(JsonObject data, string key)
    {
        if (data[key] is not JsonArray pair || pair.Count < 2) throw new PayloadException($"\"{key}\" is not a square");
        var m = Coordinate(pair[0], key);
        var n = Coordinate(pair[1], key);
        if (!GamePlay.OnBoard(m, n)) throw new PayloadException($"\"{key}\" ({m}, {n}) is off the board");
        return (m, n);
    }

    private static int Coordinate(JsonNode? value, string key)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            && int.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var x))
        {
            return x;
        }
        throw new PayloadException($"\"{key}\" holds {value?.ToJsonString() ?? "nothing"}, not a whole number");
    }
}
