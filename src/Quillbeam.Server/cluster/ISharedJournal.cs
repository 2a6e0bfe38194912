using Quillbeam.Server.Game;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The games' journal as every node of a cluster shares it: a node that takes a game over (its node
/// was lost) reads it back from here, and a player's fresh grain finds his running game.
/// </summary>
internal interface ISharedJournal : IGameJournal
{
    /// <summary>
    /// As <see cref="IGameJournal.Moved"/>, stored only while <paramref name="holder"/> still holds the
    /// game's claim, checked in the move's own write (the claims in the journal's own database);
    /// else <see cref="Game.GameSupersededException"/> and nothing stored.
    /// </summary>
    ValueTask Moved(GameMove move, long holder) =>
        ValueTask.FromException(new NotSupportedException("This journal does not keep the games' claims."));

    /// <summary>
    /// As <see cref="IGameJournal.Started"/>, the game's claim by its first copy, <paramref name="holder"/>,
    /// written in the same transaction as its start.
    /// </summary>
    ValueTask Started(GameStart start, long holder) =>
        ValueTask.FromException(new NotSupportedException("This journal does not keep the games' claims."));

    /// <summary>One running game read back, or null when it ended or cannot be read.</summary>
    SavedGame? RunningGame(string gameId);

    /// <summary>How many moves the journal has of a running game; null when it ended or was never stored.</summary>
    int? StoredMoveCount(string gameId);

    /// <summary>The id of the account's running game, or null.</summary>
    string? RunningGameOf(string accountKey);
}
