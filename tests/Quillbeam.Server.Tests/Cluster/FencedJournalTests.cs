using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quillbeam.Rules;
using Quillbeam.Server.Cluster;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Hosting;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Storage.Postgres;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>A stale copy of a game (its node woke after another took the game over) can neither move nor end it.</summary>
public sealed class FencedJournalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    // The copy that took over may not have moved yet when the stale one wakes with its clock run out
    // and a move in its socket: neither may count, and the new copy goes on from where it took over.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_copy_whose_claim_was_passed_is_refused_its_move_and_its_end_and_the_copy_that_took_over_goes_on(bool takerMovedFirst)
    {
        using var store = new SqliteServerStore(Path.Combine(_folder.Path, "g.db"), TimeProvider.System);
        await StaleCopyIsRefused(store, new MemoryGameClaims(), takerMovedFirst);
    }

    // On a cluster the claims share the store's database, and a move's insert checks its copy's claim itself.
    [PostgresFact]
    public async Task On_the_clusters_database_the_move_write_itself_refuses_the_stale_copy()
    {
        foreach (var takerMovedFirst in new[] { true, false })
        {
            using var database = TestPostgres.CreateDatabase();
            ClusterSchema.Apply(database.ConnectionString);
            using var store = new PostgresServerStore(database.ConnectionString, TimeProvider.System);
            using var claims = new StoredGameClaims(database.ConnectionString);
            Assert.True(claims.CheckedInMoveWrite);
            await StaleCopyIsRefused(store, claims, takerMovedFirst);
        }
    }

    // A batch of the journal carries many games' moves: one stale among them stores nothing of the
    // batch (the journal then writes them one by one, and only the stale one fails).
    [PostgresFact]
    public async Task A_stale_move_in_a_batch_fails_the_batch_and_alone_only_its_own_game()
    {
        using var database = TestPostgres.CreateDatabase();
        ClusterSchema.Apply(database.ConnectionString);
        using var store = new PostgresServerStore(database.ConnectionString, TimeProvider.System);
        using var claims = new StoredGameClaims(database.ConnectionString);
        var at = DateTimeOffset.UtcNow;
        StoredGameStart Start(string id) => new(id, null, null, "a0", "a1", "d0", "d1", 60_000, at);
        StoredMove Move(string id, long holder) => new(id, 1, 0, 5, 0, 4, 0, "win", at, holder);
        var fresh = await claims.Claim("fresh");
        var stale = await claims.Claim("taken");
        await claims.Claim("taken");
        store.SaveGameProgress([Start("fresh"), Start("taken")], []);

        var refused = Assert.Throws<GameClaimPassedException>(() => store.SaveGameProgress([], [Move("fresh", fresh), Move("taken", stale)]));
        Assert.Equal("taken", refused.GameId);
        Assert.Empty(store.RunningGame("fresh")!.Moves);

        var journal = new StoredGameJournal(store, _ => { }, NullLogger.Instance);
        var moved = journal.Moved(Game("fresh", 1, at), fresh);
        var superseded = journal.Moved(Game("taken", 1, at), stale);
        await moved;
        await Assert.ThrowsAsync<GameSupersededException>(async () => await superseded);
        Assert.Equal(1, journal.StoredMoveCount("fresh"));
        Assert.Equal(0, journal.StoredMoveCount("taken"));
        await Task.Run(journal.Dispose);
    }

    private static GameMove Game(string id, int number, DateTimeOffset at) =>
        new(id, number, (number + 1) % 2, new Square(5, 0), new Square(4, 0), MoveResult.Win, at);

    private static async Task StaleCopyIsRefused(IServerStore store, IGameClaims claims, bool takerMovedFirst)
    {
        // Disposed off the journal's own thread: a write's continuation may run on it.
        var journal = new StoredGameJournal(store, _ => { }, NullLogger.Instance);
        var at = DateTimeOffset.UtcNow;
        GameMove Move(int number) => Game("g", number, at);

        // The first copy claims as a game that starts does: on the cluster's database, with its start's write.
        var stale = new FencedJournal(journal, claims, await claims.ClaimNew("g"));
        await stale.Started(new GameStart("g", [new GameSeat("", "a0"), new GameSeat("", "a1")],
            [Quillbeam.Server.Tests.Game.Boards.Default(), Quillbeam.Server.Tests.Game.Boards.Default()], TimeSpan.FromMinutes(1), at));
        await stale.Moved(Move(1));
        // Another node brought the game back with its one move.
        var current = new FencedJournal(journal, claims, await claims.Claim("g"));
        if (takerMovedFirst)
            await current.Moved(Move(2));

        await Assert.ThrowsAsync<GameSupersededException>(async () => await stale.Moved(Move(takerMovedFirst ? 3 : 2)));
        await Assert.ThrowsAsync<GameSupersededException>(async () =>
            await stale.Ended(new GameEnd("g", GameEnding.Timeout, 0, at, null)));
        Assert.Equal(takerMovedFirst ? 2 : 1, journal.StoredMoveCount("g"));

        if (!takerMovedFirst)
            await current.Moved(Move(2));
        await current.Ended(new GameEnd("g", GameEnding.Surrender, 1, at, null));
        Assert.Null(store.RunningGame("g"));
        await Task.Run(journal.Dispose);
    }
}
