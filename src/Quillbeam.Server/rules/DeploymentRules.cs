using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Server.Rules;

/// <summary>
/// Checks a "deploy" grid as the client sends it (its own screen coordinates): 8 rows of 9 strings,
/// holding exactly the side's 21 pieces inside rows 5 to 7 and "" everywhere else.
/// </summary>
internal static class DeploymentRules
{
    public const int Rows = 8;
    public const int Columns = 9;
    public const int FirstOwnRow = 5;
    public const string WrongShape = "The arrangement must be 8 rows of 9 squares";
    public const string OutsideArea = "Place your pieces in your three rows only";

    /// <summary>Every piece type of a side with how many of it there are (21 in all).</summary>
    public static readonly IReadOnlyList<(string Type, int Count)> PieceSet =
    [
        ("general5", 1), ("general4", 1), ("general3", 1), ("general2", 1), ("general1", 1),
        ("colonel", 1), ("ltcolonel", 1), ("major", 1), ("captain", 1), ("lieutenant1", 1),
        ("lieutenant2", 1), ("sergeant", 1), ("private", 6), ("spy", 2), ("flag", 1),
    ];

    private static readonly Dictionary<string, int> Wanted = PieceSet.ToDictionary(p => p.Type, p => p.Count, StringComparer.Ordinal);

    /// <summary>The grid as [row, column] type names, or null with the sentence that says what is wrong.</summary>
    public static string[,]? Read(JsonNode? grid, out string error)
    {
        error = WrongShape;
        if (grid is not JsonArray rows || rows.Count != Rows)
            return null;
        var squares = new string[Rows, Columns];
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var r = 0; r < Rows; r++)
        {
            if (rows[r] is not JsonArray row || row.Count != Columns)
                return null;
            for (var c = 0; c < Columns; c++)
            {
                if (row[c] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                    return null;
                var type = value.GetValue<string>();
                squares[r, c] = type;
                if (type.Length == 0)
                    continue;
                if (!Wanted.ContainsKey(type))
                {
                    error = "The arrangement holds a piece that is not in the set";
                    return null;
                }
                if (r < FirstOwnRow)
                {
                    error = OutsideArea;
                    return null;
                }
                counts[type] = counts.GetValueOrDefault(type) + 1;
            }
        }
        foreach (var (type, want) in PieceSet)
        {
            var have = counts.GetValueOrDefault(type);
            if (have == want)
                continue;
            error = have < want
                ? $"Place all 21 pieces: {Missing(type, want - have)}"
                : $"Too many pieces: only {want} {type} may be placed";
            return null;
        }
        error = "";
        return squares;
    }

    /// <summary>The grid as the JSON the client sends and the presets store.</summary>
    public static JsonArray ToJson(string[,] squares)
    {
        var rows = new JsonArray();
        for (var r = 0; r < Rows; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < Columns; c++)
                row.Add(squares[r, c]);
            rows.Add(row);
        }
        return rows;
    }

    private static string Missing(string type, int n) => n == 1 ? $"{type} is missing" : $"{n} of {type} are missing";
}
