namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// One square of a client's board as the player sees it: row and column on screen (own rows at the
/// bottom), the cell standing there, what it holds and whose it is. The cell's own record holds the
/// server's square, which differs from the screen's for the second player.
/// </summary>
public sealed record BoardSquare(int M, int N, string Cell, string Tag, string Type, bool Highlighted, string Source)
{
    public bool Own => Tag == "player";
    public bool Enemy => Tag == "enemy";
}

/// <summary>The 8 x 9 board read from a client's scene dump: the cells under cell_parent, by the screen square they stand on.</summary>
public sealed class BoardView
{
    public const int Rows = 8;
    public const int Columns = 9;
    private readonly BoardSquare?[,] _squares = new BoardSquare?[Rows, Columns];

    public BoardView(SceneNode cellParent)
    {
        // The squares' size from the board's own width, so the test follows the screen's layout.
        var (x0, y0, width, _) = cellParent.Rect;
        var square = width / Columns;
        foreach (var c in cellParent.Children.Where(c => c.IsCell))
        {
            var (x, y, w, h) = c.Rect;
            var m = (int)MathF.Floor((y + h / 2 - y0) / square);
            var n = (int)MathF.Floor((x + w / 2 - x0) / square);
            if (m is >= 0 and < Rows && n is >= 0 and < Columns)
                _squares[m, n] = new BoardSquare(m, n, c.Name, c.Tag, c.Type, c.Move, c.Source);
        }
    }

    public static BoardView Of(DrivenClient client) => new(client.Dump("cell_parent"));

    public BoardSquare At(int m, int n) => _squares[m, n] ?? throw new InvalidOperationException($"no cell stands on [{m},{n}]");

    public bool Complete => All.Count() == Rows * Columns;

    public IEnumerable<BoardSquare> All
    {
        get
        {
            foreach (var s in _squares)
            {
                if (s != null) yield return s;
            }
        }
    }

    public IEnumerable<BoardSquare> OwnPieces => All.Where(s => s.Own);
    public IEnumerable<BoardSquare> EnemyPieces => All.Where(s => s.Enemy);

    /// <summary>The board as text, one row per line: O own piece, X enemy piece, . empty (for failure messages).</summary>
    public override string ToString()
    {
        var lines = new List<string>();
        for (var m = 0; m < Rows; m++)
        {
            var row = "";
            for (var n = 0; n < Columns; n++)
            {
                var s = _squares[m, n];
                row += s == null ? "?" : s.Own ? "O" : s.Enemy ? "X" : ".";
            }
            lines.Add(row);
        }
        return string.Join("\n", lines);
    }

    /// <summary>Whether the other client's board is this one turned by half a turn, own and enemy pieces exchanged.</summary>
    public bool MirrorsTurned(BoardView other)
    {
        for (var m = 0; m < Rows; m++)
        {
            for (var n = 0; n < Columns; n++)
            {
                var mine = At(m, n);
                var theirs = other.At(Rows - 1 - m, Columns - 1 - n);
                if (mine.Own != theirs.Enemy || mine.Enemy != theirs.Own) return false;
            }
        }
        return true;
    }
}
