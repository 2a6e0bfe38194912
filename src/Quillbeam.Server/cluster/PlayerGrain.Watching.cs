using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Cluster;

// The game this account watches (one at a time, from one connection): its pushes come on the watch's
// own stream and are passed on in order; once the watch is over, nothing more of it is.
internal sealed partial class PlayerGrain
{
    private readonly DeliveryOrder<ClientPush> _watchOrder = new();
    private WatchedGame? _watched;

    public Task FromWatched(WatchPush push)
    {
        if (_watched is not { } watch || watch.Game != push.Game || watch.Stream != push.Stream)
            return Task.CompletedTask;
        _watchOrder.Accept(push.Stream, push.Seq, push.Push, item =>
        {
            if (_watched != watch)
                return;
            if (_connections.TryGetValue(watch.Connection, out var observer))
                Send(watch.Connection, observer, item);
            if (item.En == "WD")
                _watched = null; // the end: the game forgot its spectators
        });
        return Task.CompletedTask;
    }

    public Task WatchEnded(Guid game, Guid stream)
    {
        if (_watched is { } watch && watch.Game == game && watch.Stream == stream)
            _watched = null;
        return Task.CompletedTask;
    }

    // Asks only the games it will show, each for how it stands now; a game that ended meanwhile is left out.
    private async Task ListLive(string connection)
    {
        var live = grains.GetGrain<ILiveGamesGrain>(0);
        var ids = await live.Top(LiveGame.Listed * 2);
        var entries = await Task.WhenAll(ids.Select(id => grains.GetGrain<IGameGrain>(id).LiveEntry()));
        for (var i = 0; i < ids.Length; i++)
        {
            if (entries[i] is null)
                _ = live.Closed(ids[i]);
        }
        Tell(connection, "LIVE", LiveGame.List(entries.OfType<string>().Select(e => JsonNode.Parse(e)!.AsObject())));
    }

    private async Task Watch(string connection, PlayerCard card, string gameId)
    {
        if (!Guid.TryParseExact(gameId, "N", out var game))
        {
            Refuse(connection, "WATCH", PlayerRules.NotRunning);
            return;
        }
        var answer = await grains.GetGrain<IGameGrain>(game).Watch(card, connection);
        if (answer.Refusal.Length > 0)
        {
            Refuse(connection, "WATCH", answer.Refusal);
            return;
        }
        // The watch before ends; so do a wait and a game of this connection, as a request for a new game
        // ends them (a game another window of the account holds goes on there).
        await StopWatching();
        if (_place.Current == connection)
            await LeaveCurrent(forNewGame: true);
        _watched = new WatchedGame(game, answer.Stream, connection);
    }

    private async Task Unwatch(string connection)
    {
        await StopWatching();
        Tell(connection, "UNWATCH", new JsonObject());
    }

    private Task StopWatchingFrom(string connection) => _watched?.Connection == connection ? StopWatching() : Task.CompletedTask;

    private async Task StopWatching()
    {
        if (_watched is not { } watch)
            return;
        _watched = null;
        _watchOrder.Clear();
        await grains.GetGrain<IGameGrain>(watch.Game).Unwatch(watch.Stream);
    }

    private sealed record WatchedGame(Guid Game, Guid Stream, string Connection);
}
