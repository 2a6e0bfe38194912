using Quillbeam.Server.Game;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The journal as one copy of one game sees it. A node that was cut off or stood still may wake with
/// its old copy still running for the moment it takes to learn it was declared dead, its turn clock
/// long run out and a request perhaps waiting in its socket. Every copy claims the game when it starts
/// or brings it back (<see cref="IGameClaims"/>); a move or an end from a copy whose claim was passed
/// is refused, so the stale copy can neither move nor end the game that goes on elsewhere, whether or
/// not the new copy has moved yet. A move's claim is checked by the move's own write when the claims
/// live in the journal's database (one statement, no round trip before it); an end, rare, is checked first.
/// </summary>
internal sealed class FencedJournal(ISharedJournal inner, IGameClaims claims, long holder) : IGameJournal
{
    // A new game's first claim goes in with its start where the store keeps the claims.
    public ValueTask Started(GameStart start) => claims.CheckedInMoveWrite ? inner.Started(start, holder) : inner.Started(start);

    public async ValueTask Moved(GameMove move)
    {
        if (claims.CheckedInMoveWrite)
        {
            await inner.Moved(move, holder);
            return;
        }
        await Fence(move.GameId);
        await inner.Moved(move);
    }

    public async ValueTask Ended(GameEnd end)
    {
        await Fence(end.GameId);
        await inner.Ended(end);
        await claims.Release(end.GameId);
    }

    public IReadOnlyList<SavedGame> Running() => inner.Running();

    private async ValueTask Fence(string gameId)
    {
        if (!await claims.Holds(gameId, holder))
            throw new GameSupersededException(gameId, new InvalidOperationException($"another copy holds the game (this one is {holder})"));
    }
}
