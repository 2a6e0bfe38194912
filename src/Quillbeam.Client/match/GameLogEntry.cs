namespace Quillbeam.Client.Match;

/// <summary>Whose move a line of the game log tells, seen from this player.</summary>
public enum LogMover
{
    Own,
    Opponent,
}

/// <summary>What a move did, seen from the mover: the server's verdict without its "full" forms.</summary>
public enum LogOutcome
{
    /// <summary>Onto an empty square.</summary>
    Moved,
    /// <summary>The mover beat the piece that stood on the destination.</summary>
    Took,
    /// <summary>The mover was beaten by the piece on the destination.</summary>
    Fell,
    /// <summary>Both pieces left the board.</summary>
    BothFell,
    /// <summary>Not a move: a line of its own (how the game ended, a check at its end).</summary>
    Note,
}

/// <summary>
/// One line of the game log, as facts: the squares are named from this player's side (a to i, 1 to 8),
/// <see cref="OwnType"/> is the player's piece in the move (the mover, or the one it met; "" when none)
/// and <see cref="OpponentType"/> the opponent's ("" when none or not known). The opponent's type is
/// kept for the reveal at the end and never shown before it; <see cref="OpponentPiece"/> tells which
/// of his pieces it was (-1 for none), so a reveal of the survivors can name it afterwards.
/// </summary>
public sealed record GameLogEntry(
    int Number,
    LogMover Mover,
    LogOutcome Outcome,
    string From,
    string To,
    string OwnType,
    string OpponentType,
    bool Decisive = false,
    bool ToFarRow = false,
    string NoteText = "",
    int OpponentPiece = -1)
{
    public bool IsMove => Outcome != LogOutcome.Note;

    /// <summary>A line that is not a move.</summary>
    public static GameLogEntry Note(string text) => new(0, LogMover.Own, LogOutcome.Note, "", "", "", "", NoteText: text);

    /// <summary>The player's own piece that left the board in this move, or "".</summary>
    public string OwnFallen => Outcome switch
    {
        LogOutcome.BothFell => OwnType,
        LogOutcome.Fell when Mover == LogMover.Own => OwnType,
        LogOutcome.Took when Mover == LogMover.Opponent => OwnType,
        _ => "",
    };

    /// <summary>Whether an opponent piece left the board in this move.</summary>
    public bool OpponentFell => Outcome switch
    {
        LogOutcome.BothFell => true,
        LogOutcome.Took => Mover == LogMover.Own,
        LogOutcome.Fell => Mover == LogMover.Opponent,
        _ => false,
    };
}
