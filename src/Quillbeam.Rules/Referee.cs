namespace Quillbeam.Rules;

/// <summary>
/// The board of one game and the rules that change it: whose turn it is, which moves are legal,
/// what a challenge decides and when a flag's arrival wins. Not thread-safe; its match serialises calls.
/// </summary>
internal sealed class Referee
{
    private readonly Piece[] _board = new Piece[Square.Count];
    private Square _pendingArrival;
    private int _pendingSide = -1;

    /// <summary>Sets up a game: position 0's arrangement as it is, position 1's turned by half a turn.</summary>
    public Referee(Deployment first, Deployment second)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            var square = Square.FromIndex(i);
            var own = first[square];
            var other = second[square.Turned];
            _board[i] = own != PieceKind.None ? new Piece(own, 0)
                : other != PieceKind.None ? new Piece(other, 1)
                : Piece.Empty;
        }
    }

    public int Turn { get; private set; }

    public bool IsOver { get; private set; }

    public Piece this[Square square] => _board[square.Index];

    /// <summary>The row a side's flag must reach: the opponent's back row.</summary>
    public static int FarRow(int side) => side == 0 ? 0 : Square.Rows - 1;

    /// <summary>Why the move may not be made, or null when it is legal now.</summary>
    public string? Check(int side, Square from, Square to)
    {
        if (IsOver)
            return "The game is over";
        if (side != Turn)
            return "Wait for your turn";
        if (!from.IsOnBoard || !to.IsOnBoard)
            return "That square is not on the board";
        if (!_board[from.Index].BelongsTo(side))
            return "Move one of your own pieces";
        if (!from.IsNextTo(to))
            return "A piece moves one square up, down, left or right";
        if (_board[to.Index].BelongsTo(side))
            return "You cannot move onto your own piece";
        return null;
    }

    /// <summary>Plays a move that <see cref="Check"/> accepted and passes the turn.</summary>
    public MoveVerdict Play(Square from, Square to)
    {
        var side = Turn;
        var mover = _board[from.Index];
        var defender = _board[to.Index];
        _board[from.Index] = Piece.Empty;

        var result = MoveResult.Win;
        var winner = -1;
        if (defender.IsEmpty)
        {
            _board[to.Index] = mover;
        }
        else
        {
            switch (Challenge.Decide(mover.Kind, defender.Kind))
            {
                case ChallengeOutcome.AttackerWins:
                    _board[to.Index] = mover;
                    if (defender.Kind == PieceKind.Flag)
                    {
                        result = MoveResult.FullWin;
                        winner = side;
                    }
                    break;
                case ChallengeOutcome.DefenderWins:
                    if (mover.Kind == PieceKind.Flag)
                    {
                        result = MoveResult.FullLose;
                        winner = 1 - side;
                    }
                    else
                    {
                        result = MoveResult.Lose;
                    }
                    break;
                default:
                    _board[to.Index] = Piece.Empty;
                    result = MoveResult.Draw;
                    break;
            }
        }

        var arrived = winner < 0 && mover.Kind == PieceKind.Flag && _board[to.Index] == mover && to.Row == FarRow(side);
        if (arrived && !HasEnemyNextTo(to, side))
        {
            result = MoveResult.FullWin;
            winner = side;
        }

        // The other side's flag waited one move on this side's back row; a move that decided
        // the game outright was judged first.
        var byArrival = false;
        if (winner < 0 && _pendingSide == 1 - side && _board[_pendingArrival.Index] == new Piece(PieceKind.Flag, _pendingSide))
        {
            winner = _pendingSide;
            byArrival = true;
        }
        else if (winner == side && arrived)
        {
            byArrival = true;
        }
        _pendingSide = -1;
        if (winner < 0 && arrived)
        {
            _pendingSide = side;
            _pendingArrival = to;
        }

        if (winner >= 0)
            IsOver = true;
        else
            Turn = 1 - side;
        return new MoveVerdict(result, winner, byArrival);
    }

    /// <summary>Ends the game without a move (time, surrender, draw, a player gone).</summary>
    public void Stop() => IsOver = true;

    private bool HasEnemyNextTo(Square square, int side)
    {
        foreach (var (dr, dc) in Square.Steps)
        {
            var next = new Square(square.Row + dr, square.Col + dc);
            if (next.IsOnBoard && _board[next.Index].BelongsTo(1 - side))
                return true;
        }
        return false;
    }
}
