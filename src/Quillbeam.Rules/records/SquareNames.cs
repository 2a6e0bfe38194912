namespace Quillbeam.Rules.Records;

/// <summary>
/// Squares as people write them: a column letter a to i and a row number 1 to 8. A game file names
/// squares from position 0's side (its back row is row 1, server row 7); the client names them from
/// the viewer's own side, which for position 1 is the board turned.
/// </summary>
internal static class SquareNames
{
    public static string Name(Square square, int viewer = 0)
    {
        var seen = viewer == 0 ? square : square.Turned;
        return $"{(char)('a' + seen.Col)}{Square.Rows - seen.Row}";
    }

    public static bool TryRead(ReadOnlySpan<char> text, out Square square, int viewer = 0)
    {
        square = default;
        if (text.Length != 2 || text[0] < 'a' || text[0] >= 'a' + Square.Cols || text[1] < '1' || text[1] >= '1' + Square.Rows)
            return false;
        var seen = new Square(Square.Rows - (text[1] - '0'), text[0] - 'a');
        square = viewer == 0 ? seen : seen.Turned;
        return true;
    }
}
