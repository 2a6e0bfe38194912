using System.Text;

namespace Quillbeam.Rules.Proof;

/// <summary>
/// The fixed text of one side's starting arrangement, the text a commitment covers: the 8 rows of the
/// board in server coordinates, row 0 first, each written as its 9 squares joined by commas and ended
/// by a line feed; a square is the piece's type name, or "-" when it holds none of this side's pieces.
/// Nothing else: no spaces, no header, ASCII only, so any program can write the same bytes.
/// </summary>
internal static class ArrangementText
{
    public const string EmptySquare = "-";

    /// <summary>The side's pieces, by server square (index row * 9 + column); None where it has none.</summary>
    public static PieceKind[] ServerSquares(Deployment deployment, int side)
    {
        var squares = new PieceKind[Square.Count];
        for (var i = 0; i < Square.Count; i++)
        {
            var square = Square.FromIndex(i);
            squares[i] = side == 0 ? deployment[square] : deployment[square.Turned];
        }
        return squares;
    }

    /// <summary>The deployment (own screen coordinates) of a side whose pieces stand on these server squares.</summary>
    public static Deployment ToDeployment(PieceKind[] serverSquares, int side)
    {
        var squares = new PieceKind[Square.Count];
        for (var i = 0; i < Square.Count; i++)
        {
            var square = Square.FromIndex(i);
            squares[side == 0 ? i : square.Turned.Index] = serverSquares[i];
        }
        return new Deployment(squares);
    }

    public static string Write(Deployment deployment, int side) => Write(ServerSquares(deployment, side));

    public static string Write(PieceKind[] serverSquares)
    {
        var text = new StringBuilder(Square.Rows * 80);
        for (var r = 0; r < Square.Rows; r++)
        {
            for (var c = 0; c < Square.Cols; c++)
            {
                if (c > 0)
                    text.Append(',');
                var kind = serverSquares[r * Square.Cols + c];
                text.Append(kind == PieceKind.None ? EmptySquare : PieceCatalog.NameOf(kind));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the text back and checks it is a whole arrangement of the side: the 21 pieces of the set,
    /// all in the side's three home rows (server rows 5 to 7 for side 0, 0 to 2 for side 1).
    /// </summary>
    public static bool TryRead(string text, int side, out PieceKind[] serverSquares, out string error)
    {
        serverSquares = new PieceKind[Square.Count];
        var lines = text.Split('\n');
        if (lines.Length != Square.Rows + 1 || lines[^1].Length != 0)
        {
            error = "an arrangement is 8 lines, each ended by a line feed";
            return false;
        }
        var counts = new int[PieceCatalog.KindCount];
        for (var r = 0; r < Square.Rows; r++)
        {
            var fields = lines[r].Split(',');
            if (fields.Length != Square.Cols)
            {
                error = $"row {r} has {fields.Length} squares, not 9";
                return false;
            }
            for (var c = 0; c < Square.Cols; c++)
            {
                if (fields[c] == EmptySquare)
                    continue;
                if (!PieceCatalog.TryParse(fields[c], out var kind))
                {
                    error = $"\"{fields[c]}\" is not a piece";
                    return false;
                }
                var home = side == 0 ? r >= Square.Rows - 3 : r < 3;
                if (!home)
                {
                    error = $"a {fields[c]} stands outside the side's three home rows";
                    return false;
                }
                serverSquares[r * Square.Cols + c] = kind;
                counts[(int)kind]++;
            }
        }
        foreach (var kind in PieceCatalog.Kinds)
        {
            if (counts[(int)kind] != PieceCatalog.CountOf(kind))
            {
                error = $"the arrangement has {counts[(int)kind]} of {PieceCatalog.NameOf(kind)}, not {PieceCatalog.CountOf(kind)}";
                return false;
            }
        }
        error = "";
        return true;
    }
}
