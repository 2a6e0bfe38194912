using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Match;

/// <summary>
/// Turns verdicts into log lines. It keeps its own small board of who stands where (in the server's
/// coordinates) and of which type, so a line can name the player's piece and keep the opponent's for
/// the reveal; it needs no scene, so a list of past moves is told the same way as live ones.
/// </summary>
public sealed class GameLogBuilder
{
    private const int Nobody = -1;
    private readonly int[] _side = new int[PieceSet.Squares];
    private readonly string[] _type = new string[PieceSet.Squares];
    private int _moves;

    public GameLogBuilder(int playerSide)
    {
        PlayerSide = playerSide;
        Array.Fill(_side, Nobody);
        Array.Fill(_type, "");
    }

    /// <summary>The side (0 or 1) of the player the log speaks to.</summary>
    public int PlayerSide { get; }

    /// <summary>Moves told so far; the next line's number is one more.</summary>
    public int Moves => _moves;

    /// <summary>
    /// The board of a game's start (rows of squares with "p" and "t", server rows 0 to 7): every square
    /// whose "p" is "0" or "1" holds that side's piece.
    /// </summary>
    public static GameLogBuilder FromStartBoard(JsonNode[][] board, int playerSide)
    {
        var builder = new GameLogBuilder(playerSide);
        for (var m = 0; m < PieceSet.Rows; m++)
        {
            for (var n = 0; n < PieceSet.Columns; n++)
            {
                var square = board[m][n];
                var owner = MemberText.GetOrEmpty(square, "p");
                if (owner is "0" or "1") builder.Place(m, n, owner == "0" ? 0 : 1, MemberText.GetOrEmpty(square, "t"));
            }
        }
        return builder;
    }

    /// <summary>Puts a piece of <paramref name="side"/> on a square (server coordinates); type "" when unknown.</summary>
    public void Place(int m, int n, int side, string type)
    {
        var k = m * PieceSet.Columns + n;
        _side[k] = side;
        _type[k] = type;
    }

    /// <summary>
    /// The line of one verdict ("result" as the server sends it, the mover's side, the squares in the
    /// server's coordinates), after which the board stands as the verdict left it. A result outside the
    /// five known ones gives no line and changes nothing.
    /// </summary>
    public GameLogEntry? Record(string result, int mover, int fromM, int fromN, int toM, int toN)
    {
        LogOutcome outcome;
        bool decisive;
        switch (result)
        {
            case "win": outcome = LogOutcome.Moved; decisive = false; break;
            case "fullwin": outcome = LogOutcome.Moved; decisive = true; break;
            case "lose": outcome = LogOutcome.Fell; decisive = false; break;
            case "fulllose": outcome = LogOutcome.Fell; decisive = true; break;
            case "draw": outcome = LogOutcome.BothFell; decisive = false; break;
            default: return null;
        }
        var from = fromM * PieceSet.Columns + fromN;
        var to = toM * PieceSet.Columns + toN;
        var moverType = _type[from];
        var defenderSide = _side[to];
        var defenderType = _type[to];
        // A winning move onto a square someone stood on beat him; otherwise it was a plain step.
        if (outcome == LogOutcome.Moved && defenderSide != Nobody) outcome = LogOutcome.Took;

        var own = mover == PlayerSide;
        var entry = new GameLogEntry(
            Number: ++_moves,
            Mover: own ? LogMover.Own : LogMover.Opponent,
            Outcome: outcome,
            From: Name(fromM, fromN),
            To: Name(toM, toN),
            OwnType: own ? moverType : defenderSide == PlayerSide ? defenderType : "",
            OpponentType: own ? (defenderSide != Nobody ? defenderType : "") : moverType,
            Decisive: decisive,
            ToFarRow: ScreenRow(toM) == (own ? 0 : PieceSet.Rows - 1));

        switch (outcome)
        {
            case LogOutcome.Moved or LogOutcome.Took:
                Place(toM, toN, mover, moverType);
                Clear(from);
                break;
            case LogOutcome.Fell:
                Clear(from);
                break;
            default:
                Clear(from);
                Clear(to);
                break;
        }
        return entry;
    }

    private void Clear(int k)
    {
        _side[k] = Nobody;
        _type[k] = "";
    }

    // The player's screen has his own rows at the bottom; the second player's board is turned.
    private int ScreenRow(int m) => PlayerSide == 0 ? m : PieceSet.Rows - 1 - m;

    private string Name(int m, int n) => PlayerSide == 0
        ? GameLogWording.SquareName(m, n)
        : GameLogWording.SquareName(PieceSet.Rows - 1 - m, PieceSet.Columns - 1 - n);
}
