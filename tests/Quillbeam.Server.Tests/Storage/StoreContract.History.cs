/*
 * Tests what players see of finished games through GamesOf and FinishedGame. One game gives a view
 * for each seat, with the opponent's name, the move count and the rating before and after taken
 * from that player's side. Games enter as they do in play, with SaveGameProgress and then EndGame,
 * and the way they end decides whether they are listed.
 */
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

// The store's side of history: a game's one record, seen from each seat, with its ratings.
public abstract partial class StoreContract
{
    /// <summary>
    /// The minute sets when the game starts. A missing second account means a computer opponent,
    /// which is when a level is given.
    /// </summary>
    private static StoredGameStart Start(string id, long? a, long? b, int minute) =>
        new(id, a, b, "alias-0", "alias-1", "[]", "[]", 60_000, T0.AddMinutes(minute), b is null ? "hard" : null);

    private static StoredMove HistoryMove(string id, int number) =>
        new(id, number, (number + 1) % 2, 5, 0, 4, 0, "win", T0.AddSeconds(number));

    [StoreFact]
    public void A_game_stopped_by_a_restart_and_ended_afterwards_is_one_game_in_each_history()
    {
        long a, b;
        using (var store = Open())
        {
            a = Account(store, "Ann");
            b = Account(store, "Bob");
            store.SaveGameProgress([Start("g1", a, b, 0)], [HistoryMove("g1", 1), HistoryMove("g1", 2)]);
        }
        // The server died here; the next one resumed the game, which then ended.
        using var reopened = Open();
        // The game must still be open after the restart, or the third move and the end could not
        // be added to it.
        Assert.Single(reopened.RunningGames());
        reopened.SaveGameProgress([], [HistoryMove("g1", 3)]);
        reopened.EndGame(new StoredGameEnd("g1", "onboard", 1, T0.AddMinutes(5), new StoredRating(a, b, 0)));
        reopened.EndGame(new StoredGameEnd("g1", "onboard", 1, T0.AddMinutes(6), new StoredRating(a, b, 0))); // told twice, counted once

        var ann = Assert.Single(reopened.GamesOf(a, 50));
        var bob = Assert.Single(reopened.GamesOf(b, 50));
        // The three moves are two from before the restart and one from after it. A score of 0 for
        // Ann takes her from 1200 to 1184 and gives Bob the 16 points.
        Assert.Equal((0, "Bob", 3, 1200, 1184), (ann.Seat, ann.OpponentName, ann.Moves, ann.RatingBefore, ann.RatingAfter));
        Assert.Equal((1, "Ann", 1216), (bob.Seat, bob.OpponentName, bob.RatingAfter));
        Assert.Equal(3, reopened.FinishedGame("g1")!.Moves.Count);
    }

    [StoreFact]
    public void A_history_is_newest_first_without_running_or_abandoned_games_and_rated_ones_can_be_asked_alone()
    {
        using var store = Open();
        var a = Account(store, "Ann");
        var b = Account(store, "Bob");
        // The starts are a minute apart, and the ends below follow in the same order, so newest
        // first is the same list by either time.
        store.SaveGameProgress([Start("computer", a, null, 0), Start("rated", a, b, 1), Start("abandoned", a, b, 2), Start("running", a, b, 3)], []);
        store.EndGame(new StoredGameEnd("computer", "surrender", 1, T0.AddMinutes(1), null));
        store.EndGame(new StoredGameEnd("rated", "draw", 0, T0.AddMinutes(2), new StoredRating(a, b, 0.5)));
        store.EndGame(new StoredGameEnd("abandoned", "abandoned", -1, T0.AddMinutes(3), null));

        // Four games were stored for Ann; the abandoned one is ended but still left out, like the
        // running one.
        Assert.Equal(["rated", "computer"], store.GamesOf(a, 50).Select(g => g.GameId));
        Assert.Equal(["rated"], store.GamesOf(a, 50, ratedOnly: true).Select(g => g.GameId));
        // The limit cuts after sorting, so a limit of 1 gives the newest game.
        Assert.Equal(["rated"], store.GamesOf(a, 1).Select(g => g.GameId));
        var computer = store.GamesOf(a, 50)[1];
        // Without an opponent's account the name is empty and not null, and an unrated game has no
        // rating.
        Assert.Equal(("", "hard", (int?)null), (computer.OpponentName, computer.ComputerLevel, computer.RatingAfter));
        Assert.Null(store.FinishedGame("running"));
    }
}
