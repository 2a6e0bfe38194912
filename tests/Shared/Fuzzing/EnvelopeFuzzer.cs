using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Tests.Shared.Fuzzing;

/// <summary>
/// Random "req" frames in the shape of the real ones: known codes and member names with hostile values
/// (lone surrogates, wrong types, huge numbers, deep nesting, control characters, SQL and paths).
/// The same seed gives the same frames.
/// </summary>
public sealed class EnvelopeFuzzer(int seed)
{
    // A placeholder for text that JSON allows but UTF-16 cannot hold: swapped for the escapes after writing.
    private const string LoneHigh = "\u0001LONEHIGH\u0001";
    private const string LoneLow = "\u0001LONELOW\u0001";

    private static readonly string[] Codes =
    [
        "RANKING", "PRESET", "PRESETSAVE", "LOADPRESET", "SMO", "SMC", "SM", "JU", "AVOTP", "FP", "LOGOUT",
        "DEPLOY", "QVA", "TT", "TC", "SMTT", "DR", "DRC", "SURRENDER", "SP", "LG", "CFP", "QV",
    ];

    // "STORE" is left out: the tool sends it after each burst and waits for its answer.
    // Codes that hash a password are slow by design; a fuzz run sends them rarely so it measures the parser and handlers.
    private static readonly string[] SlowCodes = ["SP", "LG", "CFP"];

    private static readonly string[] Members =
        ["email", "password", "name", "loginType", "userId", "otp", "msg", "deploy", "count", "start", "move", "socialId", "pp", "data", "en"];

    private static readonly string[] Texts =
    [
        "", " ", "a@b", "guest", "normal", "google", "1", "0", "-1", "99999999999999999999", "' OR 1=1 --", "../../etc/passwd",
        "\u202Eevil", "\0", "\u0007\u0008", "%00", "{}", "[]", "null", "\uFFFF", "\uD83D\uDE00", new string('x', 300),
        LoneHigh, LoneLow, "a" + LoneHigh + "b", LoneLow + LoneHigh, "ab@" + LoneHigh, "Guest" + LoneLow,
    ];

    private readonly Random _random = new(seed);

    public int Next(int max) => _random.Next(max);

    /// <summary>One frame: mostly a "req" with an object payload, sometimes a broken envelope.</summary>
    public string Frame()
    {
        JsonNode? envelope = _random.Next(20) switch
        {
            0 => Value(2),
            1 => new JsonObject { ["data"] = Payload() },
            2 => new JsonObject { ["en"] = Value(1), ["data"] = Payload() },
            _ => new JsonObject { ["en"] = Code(), ["data"] = _random.Next(10) == 0 ? Value(2) : Payload() },
        };
        var text = new JsonArray("req", envelope).ToJsonString();
        return "42" + text.Replace(Escaped(LoneHigh), "\\ud800", StringComparison.Ordinal)
            .Replace(Escaped(LoneLow), "\\udfff", StringComparison.Ordinal);
    }

    private string Code()
    {
        if (_random.Next(100) == 0)
            return SlowCodes[_random.Next(SlowCodes.Length)];
        return _random.Next(15) == 0 ? Texts[_random.Next(Texts.Length)] : Codes[_random.Next(Codes.Length - SlowCodes.Length - 1)];
    }

    private JsonObject Payload()
    {
        var data = new JsonObject();
        for (int i = _random.Next(5); i > 0; i--)
            data[Members[_random.Next(Members.Length)]] = Value(3);
        return data;
    }

    private JsonNode? Value(int depth)
    {
        switch (_random.Next(depth > 0 ? 9 : 6))
        {
            case 0: return null;
            case 1: return _random.Next(2) == 0;
            case 2: return _random.Next(4) switch { 0 => 1e300, 1 => -0.5, 2 => long.MaxValue, _ => _random.Next(-5, 10) };
            case 3:
            case 4:
            case 5: return Texts[_random.Next(Texts.Length)];
            case 6: return new JsonArray(Enumerable.Range(0, _random.Next(10)).Select(_ => Value(depth - 1)).ToArray());
            case 7: return Board();
            default:
                var inner = new JsonObject();
                for (int i = _random.Next(4); i > 0; i--)
                    inner[Members[_random.Next(Members.Length)]] = Value(depth - 1);
                return inner;
        }
    }

    // Something near an arrangement: rows of piece names with a hostile square now and then.
    private JsonArray Board()
    {
        var rows = new JsonArray();
        for (int r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            for (int c = 0; c < 9; c++)
                row.Add(_random.Next(30) == 0 ? Texts[_random.Next(Texts.Length)] : "");
            rows.Add(row);
        }
        return rows;
    }

    private static string Escaped(string placeholder) =>
        JsonValue.Create(placeholder).ToJsonString()[1..^1];

    public static string Describe(string frame) => frame.Length > 120 ? frame[..120] + "..." : frame;

    public static int Utf8Length(string frame) => Encoding.UTF8.GetByteCount(frame);
}
