using System.Data.Common;

namespace Quillbeam.Server.Storage;

/// <summary>
/// A move's write found another copy of its game holding the game's claim: the write stored nothing.
/// A database error like a duplicate move, so that a batch holding it is written again move by move.
/// </summary>
internal sealed class GameClaimPassedException(string gameId, int number)
    : DbException($"move {number} of game {gameId} comes from a copy that no longer holds the game")
{
    public string GameId { get; } = gameId;
}
