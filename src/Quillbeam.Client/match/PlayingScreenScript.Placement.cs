using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

// The opening placement: the opponent's concealed pieces, and the second player's board turned.
public sealed partial class PlayingScreenScript
{
    /// <summary>First player: screen and server agree; the opponent's pieces are those of side "1".</summary>
    public void OnPlayerFirst(JsonObject data)
    {
        var board = ReadBoard(data);
        for (var r = 0; r < PieceSet.Rows; r++)
        {
            for (var c = 0; c < PieceSet.Columns; c++)
            {
                var square = board[r][c];
                if (MemberText.Get(square, "p") != "1") continue;
                var cell = Board.array[r, c];
                var sel = cell.Sel();
                sel.general_type = MemberText.Get(square, "t");
                sel.m = r;
                sel.n = c;
                MakeEnemy(cell);
            }
        }
    }

    /// <summary>
    /// Second player: every screen square (i, j) takes server square (7 - i, 8 - j), so his own rows
    /// stay nearest to him. No cell moves on screen; only the coordinates and the grid turn.
    /// </summary>
    public void OnPlayerSecond(JsonObject data)
    {
        var board = ReadBoard(data);
        var turned = new ButtonNode[PieceSet.Rows, PieceSet.Columns];
        for (var i = 0; i < PieceSet.Rows; i++)
        {
            for (var j = 0; j < PieceSet.Columns; j++)
            {
                var square = board[PieceSet.Rows - 1 - i][PieceSet.Columns - 1 - j];
                var cell = Board.array[i, j];
                var sel = cell.Sel();
                if (MemberText.Get(square, "p") == "0")
                {
                    sel.general_type = MemberText.Get(square, "t");
                    MakeEnemy(cell);
                }
                sel.m = PieceSet.Rows - 1 - i;
                sel.n = PieceSet.Columns - 1 - j;
                turned[sel.m, sel.n] = cell;
            }
        }
        Board.array = turned;
    }

    // The piece keeps the picture its cell was made with (the concealed back), now shown.
    private static void MakeEnemy(ButtonNode cell)
    {
        cell.Tag = CellLook.Enemy;
        cell.Tint = CellLook.Normal;
    }

    /// <summary>
    /// The "board" of a game start or a preset: 8 rows of 9 squares, each row given as its own JSON
    /// text. Read in full before anything changes, so a short board changes nothing.
    /// </summary>
    internal static JsonNode[][] ReadBoard(JsonObject data, string key = "board")
    {
        var rows = MemberText.ParseArray(MemberText.Get(data, key));
        if (rows.Count < PieceSet.Rows) throw new PayloadException($"board has {rows.Count} rows");
        var board = new JsonNode[PieceSet.Rows][];
        for (var r = 0; r < PieceSet.Rows; r++)
        {
            var row = MemberText.ParseArray(MemberText.Of(rows[r]));
            if (row.Count < PieceSet.Columns) throw new PayloadException($"board row {r} has {row.Count} squares");
            board[r] = new JsonNode[PieceSet.Columns];
            for (var c = 0; c < PieceSet.Columns; c++)
            {
                board[r][c] = row[c] as JsonObject ?? throw new PayloadException($"board square ({r}, {c}) is not an object");
            }
        }
        return board;
    }
}
