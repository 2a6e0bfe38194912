using System.Text.Json.Nodes;

namespace Quillbeam.Tests.Shared.Game;

/// <summary>
/// The weakest player there is: one side's knowledge of the board, kept from the pushes alone as
/// a client keeps it (whose piece stands on each square), and a uniformly random legal move from it.
/// </summary>
internal sealed class RandomMoves(Random random)
{
    public const int Rows = 8;
    public const int Columns = 9;
    public const int Squares = Rows * Columns;

    // Up, left, right, down: the order the moves are listed in, so a seed always picks the same game.
    private static readonly (int Row, int Col)[] Steps = [(-1, 0), (0, -1), (0, 1), (1, 0)];

    private readonly int[] _owner = new int[Squares];

    /// <summary>0 or 1: the position this player plays; -1 before the game starts.</summary>
    public int Side { get; set; } = -1;

    /// <summary>The side's number as the pushes write it ("0" or "1").</summary>
    public string SideText => Side == 0 ? "0" : "1";

    /// <summary>The opening board of a "QV" push: each square's "p" names the side standing on it.</summary>
    public void Begin(JsonArray board)
    {
        for (var i = 0; i < Squares; i++)
            _owner[i] = (string?)board[i / Columns]![i % Columns]!["p"] switch { "0" => 0, "1" => 1, _ => -1 };
    }

    /// <summary>A "TT" verdict: the mover leaves its square; it stands on the target after a win, nobody after a draw.</summary>
    public void Apply(JsonObject verdict)
    {
        var from = (int)verdict["start"]![0]! * Columns + (int)verdict["start"]![1]!;
        var to = (int)verdict["move"]![0]! * Columns + (int)verdict["move"]![1]!;
        var mover = _owner[from];
        _owner[from] = -1;
        switch ((string?)verdict["result"])
        {
            case "win" or "fullwin":
                _owner[to] = mover;
                break;
            case "draw":
                _owner[to] = -1;
                break;
        }
    }

    /// <summary>Every step of an own piece onto a square it does not hold, as (from, to) square indexes.</summary>
    public IEnumerable<(int From, int To)> LegalMoves()
    {
        for (var i = 0; i < Squares; i++)
        {
            if (_owner[i] != Side)
                continue;
            int r = i / Columns, c = i % Columns;
            foreach (var (dr, dc) in Steps)
            {
                int nr = r + dr, nc = c + dc;
                if (nr is >= 0 and < Rows && nc is >= 0 and < Columns && _owner[nr * Columns + nc] != Side)
                    yield return (i, nr * Columns + nc);
            }
        }
    }

    public bool HasLegalMove => LegalMoves().Any();

    /// <summary>One of the legal moves, each as likely as the next; null when the side is boxed in.</summary>
    public (int From, int To)? Pick()
    {
        var moves = LegalMoves().ToList();
        return moves.Count == 0 ? null : moves[random.Next(moves.Count)];
    }
}
