using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Computer.Hard;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Single;

/// <summary>
/// The games of the server: each account's place in them (<see cref="AccountPlace{TConnection,TGame}"/>:
/// its kept deployment, its wait, its game and seat, so that a player whose connection closed finds
/// his game again when he signs in), the queue of players waiting for an opponent, and the running
/// games. The tables change under one lock; a game's own state changes on its strand.
/// </summary>
internal sealed partial class GameService
{
    private readonly object _lock = new();
    // Each account's place ("" — the computer — has none), and the connections that know it.
    private readonly Dictionary<string, Known> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<IGamePlayer, Known> _players = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<QueueEntry> _waiting = new();
    private readonly Dictionary<Guid, LinkedListNode<QueueEntry>> _tickets = new();
    // Games that ended while the account's player was away, kept a while to show him on his return.
    private readonly Dictionary<string, (HostedMatch Match, int Seat, DateTimeOffset Until)> _endings = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly GameSettings _settings;
    private readonly Func<ComputerLevel, ComputerOpponent> _newComputer;
    private readonly Action<Exception> _onError;
    private readonly Lazy<SearchWorkers> _searches;
    private readonly Action<HostedMatch, GameEnding> _over;
    private readonly Accounts.RateWindow _takeovers;

    public GameSettings Settings => _settings;

    public GameService(TimeProvider time, GameSettings settings, IGameResults? results,
        Func<ComputerLevel, ComputerOpponent>? newComputer = null, Action<Exception>? onError = null, IGameJournal? journal = null)
    {
        _time = time;
        _settings = settings;
        _onError = onError ?? (_ => { });
        // One set of search workers for every game of the server, made when the first hard game starts.
        _searches = new Lazy<SearchWorkers>(() => new SearchWorkers(settings.HardSearchThreads, _onError));
        _newComputer = newComputer ?? (level => new ComputerOpponent(time, settings, Random.Shared.Next(), level,
            level == ComputerLevel.Hard ? _searches.Value : null));
        Journal = journal ?? new UnstoredGameJournal(results);
        _over = GameOver;
        _takeovers = new Accounts.RateWindow(time, settings.SeatTakeoversPerMinute, PlayerRules.TakeoverWindow);
    }

    public IGameJournal Journal { get; }

    /// <summary>
    /// Brings back the games that were running when the server stopped: each player's seat is held
    /// for the grace period from now, and the side to move gets a fresh turn. Returns how many came back.
    /// </summary>
    public int RestoreRunningGames()
    {
        var restored = 0;
        foreach (var saved in Journal.Running())
        {
            var seats = new IGamePlayer[2];
            for (var seat = 0; seat < 2; seat++)
            {
                seats[seat] = saved.Players[seat] is { } player
                    ? new AbsentPlayer(player)
                    : RestoredComputer(saved.Start.Seats[seat], saved.Start.Deployments[seat]);
            }
            var restoredMatch = Match.Restore(saved, seats, _settings);
            if (restoredMatch is null)
            {
                // Its moves do not replay: rather than resume a game nobody can trust, it is closed unrated.
                _onError(new InvalidDataException($"game {saved.Start.GameId} does not replay; it is closed"));
                _ = Journal.Ended(new GameEnd(saved.Start.GameId, GameEnding.Abandoned, -1, _time.GetUtcNow(), null)).AsTask();
                continue;
            }
            var match = Host(restoredMatch);
            for (var seat = 0; seat < 2; seat++)
            {
                if (seats[seat] is ComputerOpponent computer)
                    match.Seat(computer, seat);
            }
            lock (_lock)
                Register(match, null, null);
            match.Enqueue((m, now) => m.Restart(now));
            match.Run();
            restored++;
        }
        return restored;
    }

    public void Deploy(IGamePlayer player, JsonObject? data) =>
        Deploy(player, PlayerRules.ReadDeployment(data, out var refusal), refusal);

    /// <summary>"DEPLOY" as the request table read it: kept, or refused and the one before forgotten.</summary>
    public void Deploy(IGamePlayer player, Deployment? deployment, string? refusal)
    {
        lock (_lock)
            Place(player).Deploy(deployment);
        if (refusal is null)
            player.Push("DEPLOY", new JsonObject { ["msg"] = PlayerRules.DeploymentSaved });
        else
            player.Refuse("DEPLOY", refusal);
    }

    /// <summary>"QV": pair with the longest-waiting player, or wait.</summary>
    public void RequestGame(IGamePlayer player, TimeSpan? turnLength = null)
    {
        var turn = turnLength ?? _settings.TurnLength;
        HostedMatch? pairedGame = null;
        (HostedMatch Game, int Seat)? left;
        Watched? watched;
        lock (_lock)
        {
            var place = Place(player);
            if (place.RefusedQueue(player, () => GameRuns(place)) is { } refusal)
            {
                player.Refuse("QV", refusal);
                return;
            }
            left = place.Leave();
            LeftAgreements(player);
            watched = TakeWatch(player);
            QueueEntry? opponent = null;
            for (var node = _waiting.First; node is not null; node = node.Next)
            {
                if (node.Value.Place.AccountKey != player.AccountKey && node.Value.Length == turn)
                {
                    opponent = node.Value;
                    break;
                }
            }
            if (opponent is null)
            {
                // A later "DEPLOY" is for the game after this one: the queue keeps the arrangement of now.
                Enqueue(new QueueEntry(place, player, place.Wait(player), place.Kept!, turn));
                // Told under the lock, so the "completed" of a pairing can never overtake it.
                player.Push("QV", GamePayloads.Waiting());
            }
            else
            {
                StopWaiting(opponent.Place);
                var started = Host(new Match(opponent.Player, player, opponent.Deployment, place.Kept!, _settings, rated: true, turnLength: turn));
                Register(started, opponent.Player, player);
                // Queued under the lock, so no leave or move of a seat can reach the game before its start.
                started.Enqueue((m, now) => m.Start(now));
                pairedGame = started;
            }
        }
        Leave(left, forNewGame: true);
        StopWatching(watched);
        pairedGame?.Run();
    }

    /// <summary>
    /// "CQV": the account stops waiting for an opponent, so no game starts later behind a screen he has
    /// left. The kept deployment stays for the next request. Not waiting (never, or paired meanwhile):
    /// refused with a sentence, and a pairing already made goes on as usual.
    /// </summary>
    public void LeaveQueue(IGamePlayer player)
    {
        lock (_lock)
        {
            var place = Place(player);
            if (place.RefusedLeavingQueue() is { } refusal)
            {
                player.Refuse("CQV", refusal);
                return;
            }
            StopWaiting(place);
            // Told under the lock, like the wait itself, so nothing about this queue place can follow it.
            player.Push("CQV", new JsonObject());
        }
    }

    /// <summary>"QVA": a game against the computer at the level asked for, which plays position 1.</summary>
    public void RequestComputerGame(IGamePlayer player, ComputerLevel level = ComputerLevel.Normal, TimeSpan? turnLength = null)
    {
        var computer = _newComputer(level);
        Deployment? kept;
        string? refusal;
        lock (_lock)
        {
            var place = Place(player);
            kept = place.Kept;
            refusal = place.RefusedComputerGame(player, () => GameRuns(place));
        }
        if (refusal is not null)
        {
            player.Refuse("QV", refusal);
            return;
        }
        // Made outside the lock (both commitments are hashed): every sign-in, deployment and move of the
        // server passes that lock, and at a busy moment they would queue behind each new game.
        HostedMatch hosted;
        var started = new Match(player, computer, kept!, computer.Deployment, _settings, rated: false, turnLength: turnLength);
        (HostedMatch Game, int Seat)? left;
        Watched? watched;
        lock (_lock)
        {
            var place = Place(player);
            if (place.RefusedComputerGame(player, () => GameRuns(place)) is { } late)
            {
                player.Refuse("QV", late); // the player left, or another window started a game, meanwhile
                return;
            }
            if (!ReferenceEquals(place.Kept, kept))
                started = new Match(player, computer, place.Kept!, computer.Deployment, _settings, rated: false, turnLength: turnLength);
            EndWait(place, player); // giving up on a human opponent for the computer
            left = place.Leave();
            LeftAgreements(player);
            watched = TakeWatch(player);
            hosted = Host(started);
            hosted.Seat(computer, 1);
            Register(hosted, player, null);
            hosted.Enqueue((m, now) => m.Start(now));
        }
        Leave(left, forNewGame: true);
        StopWatching(watched);
        hosted.Run();
    }

    public void Move(IGamePlayer player, JsonObject? data) => Act(player, SeatAction.Move(data));

    public void OfferDraw(IGamePlayer player) => Act(player, SeatAction.Plain("DR"));

    public void AcceptDraw(IGamePlayer player) => Act(player, SeatAction.Plain("DRC"));

    public void Surrender(IGamePlayer player) => Act(player, SeatAction.Plain("SURRENDER"));

    /// <summary>"TC" and "SMTT": a message to both players of the current or just finished game.</summary>
    public void Chat(IGamePlayer player, string code, JsonObject? data) =>
        GameRequests.Handlers[code](Desk(player), data).GetAwaiter().GetResult();

    /// <summary>A request of the player to his current game; refused when he has none.</summary>
    public void Act(IGamePlayer player, SeatAction action)
    {
        (HostedMatch Game, int Seat)? seated;
        string? refusal;
        lock (_lock)
            seated = Place(player).SeatFor(player, WatchesFrom(player), out refusal);
        if (seated is { } at)
            at.Game.Post((m, now) => action.ApplyTo(m, at.Seat, now));
        else
            player.Refuse(action.Code, refusal!);
    }

    /// <summary>The player's requests as the request table reaches them.</summary>
    public IGameDesk Desk(IGamePlayer player) => new ServiceDesk(this, player);

    /// <summary>
    /// The player left: a wait of his is dropped; a game he holds the seat of is held for his return
    /// when his connection closed (<paramref name="connectionClosed"/>), and lost at once when he signed
    /// out or signed in with another account.
    /// </summary>
    public void Disconnected(IGamePlayer player, bool connectionClosed = false)
    {
        (HostedMatch Game, int Seat)? seated = null;
        Watched? watched;
        lock (_lock)
        {
            if (_online.TryGetValue(player.AccountKey, out var current) && ReferenceEquals(current, player))
            {
                _online.Remove(player.AccountKey);
                LeftAgreements(player);
            }
            watched = TakeWatch(player);
            if (_players.Remove(player, out var known))
            {
                var place = known.Place;
                if (ReferenceEquals(place.Current, player))
                {
                    StopWaiting(place);
                    // A running game keeps his seat for his return (whoever comes back takes it over);
                    // anything else he had is let go.
                    seated = connectionClosed && GameRuns(place) ? place.Seated : place.Leave();
                    place.Current = null;
                }
                known.Connections--;
                Forget(known);
            }
        }
        StopWatching(watched);
        if (seated is not { } left)
            return;
        if (connectionClosed)
            left.Game.Post((m, now) => m.Drop(left.Seat, player, now));
        else
            Leave(left, forNewGame: false);
    }

    /// <summary>
    /// A sign-in was answered: when the account has a running game (or one that ended while it was
    /// away), this player takes its seat and is sent the game ("RESUME", and "WD" when it is over).
    /// </summary>
    public void SignedIn(IGamePlayer player)
    {
        if (player.AccountKey.Length == 0)
            return;
        HostedMatch match;
        int seat;
        (HostedMatch Game, int Seat)? left = null;
        lock (_lock)
        {
            _online[player.AccountKey] = player;
            var place = Place(player);
            if (GameRuns(place))
            {
                // Showing a game that is over tells the opponent nothing; taking a running seat may.
                if (place.RefusedTakeover(player) is { } refusal)
                {
                    player.Refuse("RESUME", refusal);
                    return;
                }
                (match, seat) = place.Seated!.Value;
            }
            else if (_endings.Remove(player.AccountKey, out var ended) && ended.Until > _time.GetUtcNow())
            {
                (match, seat) = (ended.Match, ended.Seat);
                if (place.Seated is { } before && before.Game != match)
                    left = place.Leave();
            }
            else
                return;
            EndWait(place, player);
            place.Sit(match, seat, player); // the account's other connection lets go of the seat
        }
        Leave(left, forNewGame: true);
        match.Post((m, now) => m.Rejoin(seat, player, now));
    }

    // The computer of a restored game plays at its level again, with the arrangement it had.
    private ComputerOpponent RestoredComputer(GameSeat seat, Deployment deployment)
    {
        var level = seat.Computer ?? ComputerLevel.Normal;
        return new ComputerOpponent(_time, _settings, Random.Shared.Next(), level,
            level == ComputerLevel.Hard ? _searches.Value : null, deployment);
    }
}
