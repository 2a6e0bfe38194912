using System.Text.Json.Nodes;
using Orleans;
using Quillbeam.Rules;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One account in the cluster's games: its <see cref="AccountPlace{TConnection,TGame}"/> (the kept
/// arrangement, the wait for an opponent, the current game and seat, and the refusals), as the games
/// service holds one per account on a single server. Its connections may be on any node; a game's
/// pushes come through here, so they reach the player wherever his socket is. A fresh activation (its node was lost) finds the
/// account's running game in the store when the player signs in again.
/// </summary>
[Orleans.Placement.PreferLocalPlacement] // beside the socket that first asks: pushes then stay on one node
internal sealed partial class PlayerGrain(ClusterContext context, IGrainFactory grains) : Grain, IPlayerGrain
{
    private readonly Dictionary<string, IConnectionObserver> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _sent = new(StringComparer.Ordinal);
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly DeliveryOrder<SeatPush> _streams = new();
    private PlayerCard? _card;
    private AccountPlace<string, Guid> _place = null!; // made as the activation starts, for its account
    private Func<bool> _gameRuns = null!;
    private Guid? _stream; // the copy of the game this player listens to
    // Waits the queue had paired before this grain withdrew them: the game's start is on its way here,
    // and the game must hear that its player left, as it would have on one server, which seats both as
    // it pairs. What he did instead says how he left: for a new game, by signing out, or by a close.
    private readonly Dictionary<Guid, (bool ForNewGame, string? Closed)> _pairedAway = new();

    public override Task OnActivateAsync(CancellationToken cancel)
    {
        _place = new AccountPlace<string, Guid>(AccountKey,
            new Accounts.RateWindow(context.Time, context.Games.SeatTakeoversPerMinute, PlayerRules.TakeoverWindow));
        _gameRuns = GameRuns;
        return base.OnActivateAsync(cancel);
    }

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

    public async Task Request(string connection, IConnectionObserver observer, PlayerCard card, PlayerRequest request)
    {
        // A connection this activation does not know: it came up after its node was lost, and the
        // player's running game, in the store, must be his again before his move can reach it.
        if (!_connections.ContainsKey(connection))
            await SignedIn(connection, observer, card);
        _connections[connection] = observer;
        _card = card;
        await request.ApplyTo(new Desk(this, connection, card));
    }

    public async Task SignedIn(string connection, IConnectionObserver observer, PlayerCard card)
    {
        _connections[connection] = observer;
        _card = card;
        // A node's calls to this grain keep no order: the sign-in's resume may come after the
        // connection's own "QV" seated it. Taking the seat again would tell this very connection
        // "ELSEWHERE" and cut it off from the start it is about to hear.
        if (_place.Seated is not null && _place.Current == connection)
            return;
        if (_place.Seated is null && _place.Waiting is null && FindRunningGame() is { } found)
        {
            _place.Sit(found.Game, found.Seat, _place.Current);
            _stream = null;
        }
        if (_place.Seated is not { } seated)
            return;
        if (_place.RefusedTakeover(connection) is { } refusal)
        {
            Refuse(connection, "RESUME", refusal);
            return;
        }
        await StopWaiting(forNewGame: true, starting: connection);
        _place.Current = connection;
        await RejoinAsync(seated.Game, card, connection);
    }

    public async Task Reattach(string connection, IConnectionObserver observer, PlayerCard card)
    {
        // A wait on this connection is claimed again (its queue may have been lost, or this grain,
        // which then learns it anew); a grain that knew the connection and no wait asks nothing.
        var knew = _connections.ContainsKey(connection);
        if (_place.Seated is null && (knew ? _place.Waiting is not null && _place.Current == connection : _place.Waiting is null)
            && await Matchmaker.Reclaim(AccountKey, connection) is { } ticket)
            _place.WaitAgain(ticket, connection);
        if (!knew)
        {
            await SignedIn(connection, observer, card);
            return;
        }
        // This grain outlived the lost node; its game may not have, and would otherwise stand still
        // until someone's next request woke it.
        if (_place.Seated is { } seated && connection == _place.Current)
            await grains.GetGrain<IGameGrain>(seated.Game).Ensure();
    }

    public async Task Leave(string connection, bool closed)
    {
        _connections.Remove(connection);
        _sent.Remove(connection);
        await StopWatchingFrom(connection);
        if (_place.Current == connection)
        {
            _place.Current = null;
            if (closed && _place.Seated is { } seated)
                await grains.GetGrain<IGameGrain>(seated.Game).Drop(seated.Seat, connection); // held for the grace period
            else
                await LeaveCurrent(forNewGame: false, closed ? connection : null);
        }
        // An offline player's challenges, invitation and rematch lapse; not waited for, so a book out of
        // reach never holds up a connection's close.
        if (_connections.Count == 0)
            _ = Friends.Left(AccountKey);
        DeactivateWhenIdle();
    }

    public async Task FromGame(SeatPush push)
    {
        var (game, seat, ticket, stream) = (push.Game, push.Seat, push.Ticket, push.Stream);
        if (_place.Seated?.Game != game)
        {
            if (_pairedAway.Remove(ticket, out var left))
            {
                await LeavePairedAway(game, seat, left.ForNewGame, left.Closed);
                return;
            }
            // The first word of a game this player waited for, or agreed on, seats him; anything else is
            // from a game he left.
            if (ticket == Guid.Empty || (_place.Waiting != ticket && !_agreements.Contains(ticket)))
                return;
            if (_agreements.Remove(ticket))
            {
                _agreements.Clear();
                await LeaveCurrent(forNewGame: true, starting: push.Connection); // the game before, or a wait, gives way to the agreed one
                await StopWatching(); // and so does a watched game, whose pushes would reach the same screen
                _place.Current = push.Connection;
            }
            _place.StopWaiting();
            _place.Sit(game, seat, _place.Current);
            _stream = null;
        }
        // A copy of the game that a node cut off still runs until it learns it is dead: not heard. The
        // one word a seat the player left behind still says is to its own connection: "ELSEWHERE".
        _stream ??= stream;
        if (stream != _stream && push.Push.En != "ELSEWHERE")
            return;
        _streams.Accept(stream, push.Seq, push, item =>
        {
            if (_connections.TryGetValue(item.Connection, out var observer))
                Send(item.Connection, observer, item.Push);
        });
    }

    private async Task LeavePairedAway(Guid game, int seat, bool forNewGame, string? closed)
    {
        var left = grains.GetGrain<IGameGrain>(game);
        if (closed is not null)
            await left.Drop(seat, closed); // held for the grace period, as a seat whose connection closed
        else
            await left.Leave(seat, forNewGame);
        DeactivateWhenIdle();
    }

    // Nothing left to hold: no connection, no wait, no game, no start on its way.
    private void DeactivateWhenIdle()
    {
        if (_connections.Count == 0 && _place.Waiting is null && _place.Seated is null && _pairedAway.Count == 0)
            DeactivateOnIdle();
    }

    public async Task GameRestored(Guid game, int seat)
    {
        if (_place.Current is not { } connection || _card is not { } card || (_place.Seated is { } seated && seated.Game != game))
            return;
        _place.Sit(game, seat, connection);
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
        if (_place.Seated is not { } seated || seated.Game != game)
            return;
        if (await grains.GetGrain<IGameGrain>(game).Rejoin(seated.Seat, card, connection) is { } stream)
            _stream = stream;
        else if (_place.Seated?.Game == game)
            _place.Leave(); // it ended, and nothing of it is left to show
    }

    public Task WaitEnded(Guid ticket)
    {
        if (_place.Waiting == ticket)
        {
            _place.StopWaiting();
            Tell(_place.Current, "SQV", new JsonObject());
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

    private void Deploy(string connection, Deployment? deployment, string? refusal)
    {
        _place.Deploy(deployment);
        if (refusal is null)
            Tell(connection, "DEPLOY", new JsonObject { ["msg"] = PlayerRules.DeploymentSaved });
        else
            Refuse(connection, "DEPLOY", refusal);
    }

    private async Task RequestGame(string connection, PlayerCard card, TimeSpan turnLength)
    {
        if (_place.RefusedQueue(connection, _gameRuns) is { } refusal)
        {
            Refuse(connection, "QV", refusal);
            return;
        }
        await LeaveCurrent(forNewGame: true);
        await Friends.Left(AccountKey);
        await StopWatchingFrom(connection);
        var ticket = _place.Wait(connection);
        var me = new Seeker(card, Seeker.Squares(_place.Kept!), ticket, connection, (long)turnLength.TotalMilliseconds);
        if (await Matchmaker.Enqueue(me) is { } opponent)
        {
            var game = Guid.NewGuid();
            _place.StopWaiting();
            _place.Sit(game, 1, connection);
            _stream = null;
            await grains.GetGrain<IGameGrain>(game).StartBetween(opponent, me);
        }
        else if (_place.Waiting == ticket)
            Tell(connection, "QV", GamePayloads.Waiting());
    }

    private async Task RequestComputerGame(string connection, PlayerCard card, ComputerLevel level, TimeSpan turnLength)
    {
        if (_place.RefusedComputerGame(connection, _gameRuns) is { } refusal)
        {
            Refuse(connection, "QV", refusal);
            return;
        }
        await LeaveCurrent(forNewGame: true, starting: connection); // a wait for a human ends here too
        await Friends.Left(AccountKey);
        await StopWatchingFrom(connection);
        var game = Guid.NewGuid();
        _place.Sit(game, 0, connection);
        _stream = null;
        await grains.GetGrain<IGameGrain>(game).StartAgainstComputer(new Seeker(card, Seeker.Squares(_place.Kept!), Guid.Empty, connection,
            (long)turnLength.TotalMilliseconds), level.WireName());
    }

    // A pairing the queue made before it heard this goes on, as on one server: the game's first word seats him.
    private async Task LeaveQueue(string connection)
    {
        var refusal = _place.RefusedLeavingQueue();
        if (refusal is null && !await Matchmaker.Withdraw(AccountKey, _place.Waiting!.Value))
            refusal = PlayerRules.NotWaiting;
        if (refusal is not null)
        {
            Refuse(connection, "CQV", refusal);
            return;
        }
        _place.StopWaiting();
        Tell(connection, "CQV", new JsonObject());
    }

    private async Task Act(string connection, SeatAction action)
    {
        // Another connection of the account took the seat over: this one is out of the game.
        if (_place.SeatFor(connection, _watched?.Connection == connection, out var refusal) is { } seated)
            await grains.GetGrain<IGameGrain>(seated.Game).Act(seated.Seat, SeatRequest.From(action));
        else
            Refuse(connection, action.Code, refusal!);
    }

    // Asking for a new game or signing out leaves the game before (running: lost as a surrender or a
    // leave; finished: its chat ends) and ends a wait.
    private async Task LeaveCurrent(bool forNewGame, string? closed = null, string? starting = null)
    {
        await StopWaiting(forNewGame, closed, starting);
        if (_place.Leave() is { } left)
        {
            _streams.Clear();
            await grains.GetGrain<IGameGrain>(left.Game).Leave(left.Seat, forNewGame);
        }
    }

    // A wait the queue paired meanwhile is left as its game's first word comes. One that another
    // connection of the account gives up by starting a game is told "SQV", as when nobody came.
    private async Task StopWaiting(bool forNewGame, string? closed = null, string? starting = null)
    {
        var waiter = _place.Current;
        if (_place.StopWaiting() is not { } ticket)
            return;
        if (!await Matchmaker.Withdraw(AccountKey, ticket))
            _pairedAway[ticket] = (forNewGame, closed);
        else if (starting is not null && waiter is not null && waiter != starting)
            Tell(waiter, "SQV", new JsonObject());
    }

    // Whether the account has a running game, as the store says (a fresh activation knows nothing):
    // a read of the database, so the place asks it only when the answer matters.
    private bool GameRuns() => context.Journal.RunningGameOf(AccountKey) is not null;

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
            Send(connection, observer, ClientPush.Of(en, data));
    }

    private void Refuse(string connection, string en, string msg)
    {
        if (_connections.TryGetValue(connection, out var observer))
            Send(connection, observer, ClientPush.Refused(en, msg));
    }

    // Numbered per connection from 1: the connection's node hands them over in this order.
    private void Send(string connection, IConnectionObserver observer, ClientPush push)
    {
        var seq = _sent.TryGetValue(connection, out var last) ? last + 1 : 1;
        _sent[connection] = seq;
        _ = observer.Deliver(_epoch, seq, push);
    }

    // The request table's view of one connection's request: answered here, in this grain's turn.
    private sealed class Desk(PlayerGrain grain, string connection, PlayerCard card) : IGameDesk
    {
        public int ChatMaxLength => grain.ChatMaxLength;

        public ValueTask Deploy(Deployment? deployment, string? refusal)
        {
            grain.Deploy(connection, deployment, refusal);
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
