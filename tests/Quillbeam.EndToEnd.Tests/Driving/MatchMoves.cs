namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// Plays moves the way a player does: tap an own piece, look at the highlighted squares, tap one.
/// It plays boldly (challenges first, then forward) so that games end in a reasonable number of moves.
/// </summary>
public static class MatchMoves
{
    private static readonly (int dm, int dn)[] Steps = { (-1, 0), (0, -1), (0, 1), (1, 0) };

    /// <summary>Whether the client's turn ring runs (the server has named this player's turn).</summary>
    public static bool MyTurn(SceneNode scene) => scene.Find("img_user_turn")?.Fill > 0f;

    public static bool ResultShown(SceneNode scene) => scene.Shown("result_Popup");

    /// <summary>The move this player would make: (from, to), or null when no piece can move.</summary>
    public static (BoardSquare From, BoardSquare To)? Choose(BoardView board, Random random)
    {
        var options = new List<(BoardSquare From, BoardSquare To, int Score)>();
        foreach (var piece in board.OwnPieces)
        {
            foreach (var (dm, dn) in Steps)
            {
                int m = piece.M + dm, n = piece.N + dn;
                if (m is < 0 or >= BoardView.Rows || n is < 0 or >= BoardView.Columns) continue;
                var to = board.At(m, n);
                if (to.Own) continue;
                // Keep the flag at home; send everything else forward, challenging what it meets.
                var score = piece.Type == "flag" ? -100 : to.Enemy ? 30 : dm < 0 ? 10 : dm == 0 ? 2 : -5;
                options.Add((piece, to, score + random.Next(8)));
            }
        }
        if (options.Count == 0) return null;
        var best = options.MaxBy(o => o.Score);
        return (best.From, best.To);
    }

    /// <summary>Makes one move through taps; checks that the tap on the piece highlighted the destination.</summary>
    public static (BoardSquare From, BoardSquare To)? PlayOne(DrivenClient client, Random random)
    {
        var board = BoardView.Of(client);
        var move = Choose(board, random);
        if (move is not { } chosen) return null;
        client.Tap("cell_parent/" + chosen.From.Cell);
        var after = BoardView.Of(client);
        Assert.True(after.At(chosen.To.M, chosen.To.N).Highlighted,
            $"{client.Name}: the tap on [{chosen.From.M},{chosen.From.N}] did not highlight [{chosen.To.M},{chosen.To.N}]\n{after}");
        client.Tap("cell_parent/" + chosen.To.Cell);
        return chosen;
    }
}
