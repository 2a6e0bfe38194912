using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quillbeam.Rules;
using Quillbeam.Server.Cluster;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Hosting;
using Quillbeam.Server.Storage;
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

    [Fact]
    public async Task The_copy_behind_the_store_is_refused_its_move_and_its_end_and_the_copy_that_took_over_goes_on()
    {
        using var store = new SqliteServerStore(Path.Combine(_folder.Path, "g.db"), TimeProvider.System);
        // Disposed off the journal's own thread: a write's continuation may run on it.
        var journal = new StoredGameJournal(store, _ => { }, NullLogger.Instance);
        var at = DateTimeOffset.UtcNow;
        GameMove Move(int number) => new("g", number, (number + 1) % 2, new Square(5, 0), new Square(4, 0), MoveResult.Win, at);

        var stale = new FencedJournal(journal);
        await stale.Started(new GameStart("g", [new GameSeat("", "a0"), new GameSeat("", "a1")],
            [Quillbeam.Server.Tests.Game.Boards.Default(), Quillbeam.Server.Tests.Game.Boards.Default()], TimeSpan.FromMinutes(1), at));
        await stale.Moved(Move(1));
        // Another node brought the game back with its one move and played the second.
        var current = new FencedJournal(journal, movesSoFar: 1);
        await current.Moved(Move(2));

        await Assert.ThrowsAsync<GameSupersededException>(async () => await stale.Moved(Move(2)));
        await Assert.ThrowsAsync<GameSupersededException>(async () =>
            await stale.Ended(new GameEnd("g", GameEnding.Timeout, 0, at, null)));
        Assert.NotNull(store.RunningGame("g"));

        await current.Ended(new GameEnd("g", GameEnding.Surrender, 1, at, null));
        Assert.Null(store.RunningGame("g"));
        await Task.Run(journal.Dispose);
    }
}
