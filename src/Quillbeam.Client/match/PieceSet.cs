namespace Quillbeam.Client.Match;

/// <summary>The piece types of a side (their names are the wire names and the picture names) and the starting arrangement.</summary>
public static class PieceSet
{
    public const int Rows = 8;
    public const int Columns = 9;
    public const int Squares = Rows * Columns;

    /// <summary>Every piece type, strongest first.</summary>
    public static readonly string[] Types =
    {
        "general5", "general4", "general3", "general2", "general1", "colonel", "ltcolonel", "major",
        "captain", "lieutenant1", "lieutenant2", "sergeant", "private", "spy", "flag",
    };

    /// <summary>The player's own rows of the default arrangement, screen rows 5 to 7 (flag at the back, covered from the front).</summary>
    private static readonly string[][] OwnRows =
    {
        new[] { "private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private" },
        new[] { "spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy" },
        new[] { "", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", "" },
    };

    /// <summary>72 entries, row-major; "" for an empty square.</summary>
    public static string[] DefaultArrangement()
    {
        var ary = new string[Squares];
        for (var k = 0; k < Squares; k++)
        {
            var row = k / Columns;
            ary[k] = row >= 5 ? OwnRows[row - 5][k % Columns] : "";
        }
        return ary;
    }
}
