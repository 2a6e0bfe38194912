using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Game.Single;

// The running games anyone may watch, and who watches which: one game per account at a time, from
// the window that asked. The tables change under the service's lock; the match learns of a
// spectator on its strand.
internal sealed partial class GameService
{
    private readonly Dictionary<string, HostedMatch> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Watched> _watching = new(StringComparer.Ordinal);

    /// <summary>"LIVE": the running games, as each match last showed itself.</summary>
    public void ListLive(IGamePlayer player)
    {
        List<LiveGame> games;
        lock (_lock)
            games = _live.Values.Select(m => m.Match.Live).OfType<LiveGame>().ToList();
        player.Push("LIVE", LiveGame.List(games.OrderByDescending(g => g.Rank).Select(g => g.ToJson())));
    }

    /// <summary>
    /// "WATCH": refused for a game that is not running or is the player's own; otherwise the watch
    /// before ends, and so do a wait and the player's own game, as a request for a new game ends them.
    /// </summary>
    public void Watch(IGamePlayer player, string gameId)
    {
        Watched? before;
        Watched now;
        (HostedMatch Game, int Seat)? left = null;
        lock (_lock)
        {
            if (!_live.TryGetValue(gameId, out var match))
            {
                player.Refuse("WATCH", PlayerRules.NotRunning);
                return;
            }
            if (PlayerRules.RefusedWatching(match.Accounts, player.AccountKey) is { } refusal)
            {
                player.Refuse("WATCH", refusal);
                return;
            }
            // A wait and a game of this connection end, as a request for a new game ends them (a game
            // another window of the account holds goes on there).
            var place = Place(player);
            if (ReferenceEquals(place.Current, player))
            {
                StopWaiting(place);
                left = place.Leave();
            }
            before = TakeWatch(player, anyWindow: true);
            now = new Watched(new Spectator(player), match, player);
            _watching[player.AccountKey] = now;
        }
        Leave(left, forNewGame: true);
        StopWatching(before);
        var spectator = now.Spectator;
        now.Match.Post((m, at) => m.Watch(spectator, at));
    }

    /// <summary>"UNWATCH": answered {} once nothing more of the game can reach the player.</summary>
    public void Unwatch(IGamePlayer player)
    {
        Watched? watched;
        lock (_lock)
            watched = TakeWatch(player, anyWindow: true);
        if (watched is null)
            player.Push("UNWATCH", new JsonObject());
        else
            StopWatching(watched, () => player.Push("UNWATCH", new JsonObject()));
    }

    // Under the lock; the caller stops the watch after releasing it. Only the window that watches
    // leaves it by asking for a game or going; "WATCH" and "UNWATCH" from any window of the account do.
    private Watched? TakeWatch(IGamePlayer player, bool anyWindow = false)
    {
        if (!_watching.TryGetValue(player.AccountKey, out var watched) || (!anyWindow && watched.Owner != player))
            return null;
        _watching.Remove(player.AccountKey);
        return watched;
    }

    private static void StopWatching(Watched? watched, Action? answer = null)
    {
        if (watched is null)
            return;
        var spectator = watched.Spectator;
        spectator.Stop(answer);
        watched.Match.Post((m, now) => m.Unwatch(spectator, now));
    }

    // Under the lock, once the game is over: its spectators were sent its end and watch nothing now.
    private void NoLongerLive(HostedMatch match)
    {
        _live.Remove(match.Match.Id);
        foreach (var (account, _) in _watching.Where(w => w.Value.Match == match).ToList())
            _watching.Remove(account);
    }

    private sealed record Watched(Spectator Spectator, HostedMatch Match, IGamePlayer Owner);
}
