namespace Quillbeam.Server.Storage;

/// <summary>
/// A game as stored when it starts. <see cref="Seat0Account"/> and <see cref="Seat1Account"/> are
/// account keys, null for the computer's seat; <see cref="ComputerLevel"/> is the computer's level
/// ("easy", "normal", "hard") when one plays, null otherwise. The arrangements are JSON text: 8 rows
/// of 9 piece names, each in its own side's screen coordinates, exactly as "DEPLOY" accepted them.
/// The salts (64 hex digits each) open the commitments to the arrangements that the players were sent.
/// </summary>
internal sealed record StoredGameStart(
    string GameId,
    long? Seat0Account,
    long? Seat1Account,
    string Seat0Alias,
    string Seat1Alias,
    string Seat0Deploy,
    string Seat1Deploy,
    long TurnMs,
    DateTimeOffset StartedAt,
    string? ComputerLevel = null,
    string? Seat0Salt = null,
    string? Seat1Salt = null,
    bool Unrated = false)
{
    /// <summary>A cluster's first copy of the game: its claim is written with the start, in the same transaction.</summary>
    public long? Holder { get; init; }
}

/// <summary>
/// One accepted move: its number in the game (1, 2, ... with no gaps), the seat that moved, the two
/// squares in server coordinates and the verdict as sent ("win", "lose", "draw", "fullwin", "fulllose").
/// With a <see cref="Holder"/> (a cluster's copy of the game), the move is stored only while that copy
/// still holds the game's claim, checked in the move's own write.
/// </summary>
internal sealed record StoredMove(
    string GameId,
    int Number,
    int Seat,
    int FromRow,
    int FromCol,
    int ToRow,
    int ToCol,
    string Result,
    DateTimeOffset PlayedAt,
    long? Holder = null);

/// <summary>
/// The end of a game: how it ended (a lower-case word such as "onboard", "arrival", "timeout", "disconnect",
/// "surrender", "leftfornewgame", "draw", "abandoned"), the winning seat (-1 for none) and, for a
/// rated game, both accounts and the score of the first (1, 0.5 or 0).
/// </summary>
internal sealed record StoredGameEnd(
    string GameId,
    string Ending,
    int Winner,
    DateTimeOffset EndedAt,
    StoredRating? Rating);

/// <summary>The two accounts of a rated game and the score of <see cref="AccountA"/>.</summary>
internal sealed record StoredRating(long AccountA, long AccountB, double ScoreA);

/// <summary>A game that has started and not ended, with its moves in order.</summary>
internal sealed record StoredGame(StoredGameStart Start, IReadOnlyList<StoredMove> Moves);

/// <summary>
/// A finished game as one of its players lists it: his seat, who the opponent was (an account's name
/// and picture, or the computer and its level), how it ended, how many moves were played, when, and
/// for a rated game his rating before and after it.
/// </summary>
internal sealed record StoredGameSummary(
    string GameId,
    int Seat,
    string OpponentName,
    string OpponentPp,
    string? ComputerLevel,
    string Ending,
    int Winner,
    int Moves,
    DateTimeOffset StartedAt,
    DateTimeOffset EndedAt,
    int? RatingBefore,
    int? RatingAfter);

/// <summary>A finished game whole: its start, every move, how it ended, and the name and picture of each seat's account ("" for the computer).</summary>
internal sealed record StoredFinishedGame(
    StoredGameStart Start,
    IReadOnlyList<StoredMove> Moves,
    string Ending,
    int Winner,
    DateTimeOffset EndedAt,
    string[] Names,
    string[] Pps);
