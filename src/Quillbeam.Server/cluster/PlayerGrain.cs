using System.Text.Json.Nodes;
using Orleans;
using Quillbeam.Rules;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One account in the cluster's games: what the games service keeps per player on a single server
/// (the kept arrangement, the wait for an opponent, the current game and seat), with the same
/// answers and refusals. Its connections may be on any node; a game's pushes come through here, so
/// they reach the player wherever his socket is. A fresh activation (its node was lost) finds the
/// account's running game in the store when the player signs in again.
/// </summary>
[Orleans.Placement.PreferLocalPlacement] // beside the socket that first asks: pushes then stay on one node
internal sealed partial class PlayerGrain(ClusterContext context, IGrainFactory grains) : Grain, IPlayerGrain
{
    private readonly Dictionary<string, IConnectionObserver> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _sent = new(StringComparer.Ordinal);
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly DeliveryOrder<(string Connection, string En, string Json, bool Refusal)> _streams = new();
    private PlayerCard? _card;
    private string? _current;
    private Deployment? _kept;
    private Guid? _waiting;
    private Guid? _game;
    private int _seat;
    private Guid? _stream; // the copy of the game this player listens to
    private readonly Accounts.RateWindow _takeovers = new(context.Time, context.Games.SeatTakeoversPerMinute, PlayerRules.TakeoverWindow);

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancel)
    {
        // What this activation knew is lost with it: the connections tell the next one.
        foreach (var observer in _connections.Values)
            _ = observer.GrainGone();
        return base.OnDeactivateAsync(reason, cancel);
    }

    private int ChatMaxLength => context.Games.ChatMaxLength;

    private TimeSpan TurnLength => context.Games.TurnLength;

    private ClusterQueue Matchmaker => new(context, grains);

    private string AccountKey => this.GetPrimaryKeyString();

    public async Task Request(string connection, IConnectionObserver observer, PlayerCard card, string code, string json)
    {
        // A connection this activation does not know: it came up after its node was lost, and the
        // player's running game, in the store, must be his again before his move can reach it.
        if (!_connections.ContainsKey(connection))
            await SignedIn(connection, observer, card);
        _connections[connection] = observer;
        _card = card;
        if (GameRequests.Handlers.TryGetValue(code, out var handler))
            await handler(new Desk(this, connection, card), JsonNode.Parse(json) as JsonObject);
    }

    public async Task SignedIn(string connection, IConnectionObserver observer, PlayerCard card)
    {
        _connections[connection] = observer;
        _card = card;
        // A node's calls to this grain keep no order: the sign-in's resume may come after the
        // connection's own "QV" seated it. Taking the seat again would tell this very connection
        // "ELSEWHERE" and cut it off from the start it is about to hear.
        if (_game is not null && _current == connection)
            return;
        if (_game is null && _waiting is null && FindRunningGame() is { } found)
        {
            (_game, _seat) = found;
            _stream = null;
        }
        if (_game is not { } game)
            return;
        if (_current != connection && _takeovers.TryTake(AccountKey) is { } wait)
        {
            Refuse(connection, "RESUME", PlayerRules.TooManyTakeovers(wait));
            return;
        }
        if (_waiting is { } ticket)
        {
            _waiting = null;
            _ = await Matchmaker.Withdraw(AccountKey, ticket);
        }
        _current = connection;
        await RejoinAsync(game, card, connection);
    }

    public async Task Reattach(string connection, IConnectionObserver observer, PlayerCard card)
    {
        // A wait on this connection is claimed again (its queue may have been lost, or this grain,
        // which then learns it anew); a grain that knew the connection and no wait asks nothing.
        var knew = _connections.ContainsKey(connection);
        if (_game is null && (knew ? _waiting is not null && _current == connection : _waiting is null)
            && await Matchmaker.Reclaim(AccountKey, connection) is { } ticket)
            (_waiting, _current) = (ticket, connection);
        if (!knew)
        {
            await SignedIn(connection, observer, card);
            return;
        }
        // This grain outlived the lost node; its game may not have, and would otherwise stand still
        // until someone's next request woke it.
        if (_game is { } game && connection == _current)
            await grains.GetGrain<IGameGrain>(game).Ensure();
    }

    public async Task Leave(string connection, bool closed)
    {
        _connections.Remove(connection);
        _sent.Remove(connection);
        await StopWatchingFrom(connection);
        if (_current == connection)
        {
            _current = null;
            if (closed && _game is { } game)
                await grains.GetGrain<IGameGrain>(game).Drop(_seat, connection); // held for the grace period
            else
                await LeaveCurrent(forNewGame: false);
        }
        // An offline player's challenges, invitation and rematch lapse; not waited for, so a book out of
        // reach never holds up a connection's close.
        if (_connections.Count == 0)
            _ = Friends.Left(AccountKey);
        if (_connections.Count == 0 && _waiting is null && _game is null)
            DeactivateOnIdle();
    }

    public async Task FromGame(Guid game, int seat, Guid ticket, Guid stream, long seq, string connection, string en, string json, bool refusal)
    {
        if (_game != game)
        {
            // The first word of a game this player waited for, or agreed on, seats him; anything else is
            // from a game he left.
            if (ticket == Guid.Empty || (_waiting != ticket && !_agreements.Contains(ticket)))
                return;
            if (_agreements.Remove(ticket))
            {
                _agreements.Clear();
                await LeaveCurrent(forNewGame: true); // the game before, or a wait, gives way to the agreed one
                await StopWatching(); // and so does a watched game, whose pushes would reach the same screen
                _current = connection;
            }
            _waiting = null;
            _game = game;
            _seat = seat;
            _stream = null;
        }
        // A copy of the game that a node cut off still runs until it learns it is dead: not heard. The
        // one word a seat the player left behind still says is to its own connection: "ELSEWHERE".
        _stream ??= stream;
        if (stream != _stream && en != "ELSEWHERE")
            return;
        _streams.Accept(stream, seq, (connection, en, json, refusal), item =>
        {
            if (_connections.TryGetValue(item.Connection, out var observer))
                Send(item.Connection, observer, item.En, item.Json, item.Refusal);
        });
    }

    public async Task GameRestored(Guid game, int seat)
    {
        if (_current is not { } connection || _card is not { } card || (_game is not null && _game != game))
            return;
        _game = game;
        _seat = seat;
        // Told by the game's new activation; a call back may still meet a node that has just gone.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await RejoinAsync(game, card, connection);
                return;
            }
            catch (Exception e) when (attempt < 10)
            {
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(context.Loggers.CreateLogger("Quillbeam.Cluster"),
                    "A player could not take his seat again yet ({Error}); trying again", e.GetType().Name);
                await Task.Delay(TimeSpan.FromMilliseconds(500));
            }
        }
    }

    private async Task RejoinAsync(Guid game, PlayerCard card, string connection)
    {
        if (await grains.GetGrain<IGameGrain>(game).Rejoin(_seat, card, connection) is { } stream)
            _stream = stream;
        else if (_game == game)
            _game = null; // it ended, and nothing of it is left to show
    }

    public Task WaitEnded(Guid ticket)
    {
        if (_waiting == ticket)
        {
            _waiting = null;
            Tell(_current, "SQV", new JsonObject());
        }
        return Task.CompletedTask;
    }

    public Task AccountChanged()
    {
        foreach (var observer in _connections.Values)
            _ = observer.AccountChanged();
        return Task.CompletedTask;
    }

    public Task PasswordChanged()
    {
        foreach (var observer in _connections.Values)
            _ = observer.PasswordChanged();
        return Task.CompletedTask;
    }

    private void Deploy(string connection, JsonObject? data)
    {
        _kept = PlayerRules.ReadDeployment(data, out var refusal);
        if (refusal is null)
            Tell(connection, "DEPLOY", new JsonObject { ["msg"] = PlayerRules.DeploymentSaved });
        else
            Refuse(connection, "DEPLOY", refusal);
    }

    private async Task RequestGame(string connection, PlayerCard card, TimeSpan turnLength)
    {
        if ((PlayerRules.RefusedStart(PlaysElsewhere(connection)) ?? PlayerRules.RefusedGame(_waiting is not null, _kept is not null)) is { } refusal)
        {
            Refuse(connection, "QV", refusal);
            return;
        }
        await LeaveCurrent(forNewGame: true);
        await Friends.Left(AccountKey);
        await StopWatchingFrom(connection);
        _current = connection;
        var ticket = Guid.NewGuid();
        _waiting = ticket;
        var me = new Seeker(card, Seeker.Squares(_kept!), ticket, connection, (long)turnLength.TotalMilliseconds);
        if (await Matchmaker.Enqueue(me) is { } opponent)
        {
            var game = Guid.NewGuid();
            _waiting = null;
            _game = game;
            _seat = 1;
            _stream = null;
            await grains.GetGrain<IGameGrain>(game).StartBetween(opponent, me);
        }
        else if (_waiting == ticket)
            Tell(connection, "QV", GamePayloads.Waiting());
    }

    private async Task RequestComputerGame(string connection, PlayerCard card, ComputerLevel level, TimeSpan turnLength)
    {
        if ((PlayerRules.RefusedStart(PlaysElsewhere(connection)) ?? PlayerRules.RefusedComputerGame(_kept is not null)) is { } refusal)
        {
            Refuse(connection, "QV", refusal);
            return;
        }
        await LeaveCurrent(forNewGame: true); // a wait for a human ends here too
        await Friends.Left(AccountKey);
        await StopWatchingFrom(connection);
        _current = connection;
        var game = Guid.NewGuid();
        _game = game;
        _seat = 0;
        _stream = null;
        await grains.GetGrain<IGameGrain>(game).StartAgainstComputer(new Seeker(card, Seeker.Squares(_kept!), Guid.Empty, connection,
            (long)turnLength.TotalMilliseconds), level.WireName());
    }

    // A pairing the queue made before it heard this goes on, as on one server: the game's first word seats him.
    private async Task LeaveQueue(string connection)
    {
        var refusal = PlayerRules.RefusedLeaving(_waiting is not null);
        if (refusal is null && !await Matchmaker.Withdraw(AccountKey, _waiting!.Value))
            refusal = PlayerRules.NotWaiting;
        if (refusal is not null)
        {
            Refuse(connection, "CQV", refusal);
            return;
        }
        _waiting = null;
        Tell(connection, "CQV", new JsonObject());
    }

    private async Task Act(string connection, SeatAction action)
    {
        if (_watched?.Connection == connection)
        {
            Refuse(connection, action.Code, PlayerRules.Watching);
            return;
        }
        if (InGame(connection, action.Code) is { } game)
            await game.Act(_seat, SeatRequest.From(action));
    }

    private IGameGrain? InGame(string connection, string code)
    {
        // Another connection of the account took the seat over: this one is out of the game.
        if (_game is { } game && connection == _current)
            return grains.GetGrain<IGameGrain>(game);
        Refuse(connection, code, PlayerRules.NotPlaying(_waiting is not null));
        return null;
    }

    // Asking for a new game or signing out leaves the game before (running: lost as a surrender or a
    // leave; finished: its chat ends) and ends a wait.
    private async Task LeaveCurrent(bool forNewGame)
    {
        if (_waiting is { } ticket)
        {
            _waiting = null;
            _ = await Matchmaker.Withdraw(AccountKey, ticket);
        }
        if (_game is { } game)
        {
            _game = null;
            _streams.Clear();
            await grains.GetGrain<IGameGrain>(game).Leave(_seat, forNewGame);
        }
    }

    /// <summary>
    /// Whether the account's running game has its seat on another connection (or had, until its link
    /// dropped): then this one may start no game of its own. The store says whether it still runs, so a
    /// game that is over (its chat still open) lets the account play again.
    /// </summary>
    private bool PlaysElsewhere(string connection) =>
        connection != _current && context.Journal.RunningGameOf(AccountKey) is not null;

    // A grain that came up after its node was lost knows nothing: the store knows the running game.
    private (Guid Game, int Seat)? FindRunningGame()
    {
        if (context.Journal.RunningGameOf(AccountKey) is not { } id || !Guid.TryParseExact(id, "N", out var game)
            || context.Journal.RunningGame(id) is not { } saved)
            return null;
        for (var seat = 0; seat < 2; seat++)
        {
            if (saved.Players[seat]?.AccountKey == AccountKey)
                return (game, seat);
        }
        return null;
    }

    private void Tell(string? connection, string en, JsonObject data)
    {
        if (connection is not null && _connections.TryGetValue(connection, out var observer))
            Send(connection, observer, en, data.ToJsonString(), false);
    }

    private void Refuse(string connection, string en, string msg)
    {
        if (_connections.TryGetValue(connection, out var observer))
            Send(connection, observer, en, msg, true);
    }

    // Numbered per connection from 1: the connection's node hands them over in this order.
    private void Send(string connection, IConnectionObserver observer, string en, string json, bool refusal)
    {
        var seq = _sent.TryGetValue(connection, out var last) ? last + 1 : 1;
        _sent[connection] = seq;
        _ = observer.Deliver(_epoch, seq, en, json, refusal);
    }

    // The request table's view of one connection's request: answered here, in this grain's turn.
    private sealed class Desk(PlayerGrain grain, string connection, PlayerCard card) : IGameDesk
    {
        public int ChatMaxLength => grain.ChatMaxLength;

        public ValueTask Deploy(JsonObject? data)
        {
            grain.Deploy(connection, data);
            return ValueTask.CompletedTask;
        }

        public TimeSpan TurnLength => grain.TurnLength;

        public ValueTask RequestGame(TimeSpan turnLength) => new(grain.RequestGame(connection, card, turnLength));

        public ValueTask RequestComputerGame(ComputerLevel level, TimeSpan turnLength) =>
            new(grain.RequestComputerGame(connection, card, level, turnLength));

        public ValueTask LeaveQueue() => new(grain.LeaveQueue(connection));

        public ValueTask Act(SeatAction action) => new(grain.Act(connection, action));

        public ValueTask Challenge(string? pid, GameTerms terms) => new(grain.Challenge(connection, card, pid, terms));

        public ValueTask Accept(string? challengeId) =>
            new(grain.Agree(connection, card, "ACCEPT", seeker => grain.Friends.Accept(seeker, challengeId)));

        public ValueTask Decline(string? challengeId, string? reason) => new(grain.Decline(connection, challengeId, reason));

        public ValueTask Invite(GameTerms terms) => new(grain.Invite(connection, card, terms));

        public ValueTask Join(string? code) => new(grain.Agree(connection, card, "JOIN", seeker => grain.Friends.Join(seeker, code)));

        public ValueTask Rematch() => new(grain.Agree(connection, card, "REMATCH", grain.Friends.Rematch));

        public void Refuse(string code, string msg) => grain.Refuse(connection, code, msg);

        public ValueTask ListLive() => new(grain.ListLive(connection));

        public ValueTask Watch(string gameId) => new(grain.Watch(connection, card, gameId));

        public ValueTask Unwatch() => new(grain.Unwatch(connection));
    }
}
