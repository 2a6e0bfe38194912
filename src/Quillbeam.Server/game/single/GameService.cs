using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Computer.Hard;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Single;

/// <summary>
/// The games of the server: kept deployments, the queue of players waiting for an opponent, each
/// player's current game, and the seats of running games by account, so that a player whose
/// connection closed finds his game again when he signs in. The tables change under one lock; a
/// game's own state changes on its strand.
/// </summary>
internal sealed partial class GameService
{
    private readonly object _lock = new();
    private readonly Dictionary<IGamePlayer, PlayerState> _players = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<PlayerState> _waiting = new();
    // The running game of each account that plays one ("" — the computer — never does).
    private readonly Dictionary<string, SeatEntry> _seats = new(StringComparer.Ordinal);
    // Games that ended while the account's player was away, kept a while to show him on his return.
    private readonly Dictionary<string, (SeatEntry Seat, DateTimeOffset Until)> _endings = new(StringComparer.Ordinal);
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
                Register(match);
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
            State(player).Kept = deployment;
        if (refusal is null)
            player.Push("DEPLOY", new JsonObject { ["msg"] = PlayerRules.DeploymentSaved });
        else
            player.Refuse("DEPLOY", refusal);
    }

    /// <summary>"QV": pair with the longest-waiting player, or wait.</summary>
    public void RequestGame(IGamePlayer player, TimeSpan? turnLength = null)
    {
        var turn = turnLength ?? _settings.TurnLength;
        PlayerState? opponent = null;
        HostedMatch? pairedGame = null;
        (HostedMatch? Match, int Seat) left;
        Watched? watched;
        lock (_lock)
        {
            var state = State(player);
            if ((PlayerRules.RefusedStart(PlaysElsewhere(player)) ?? PlayerRules.RefusedGame(state.Waiting is not null, state.Kept is not null)) is { } refusal)
            {
                player.Refuse("QV", refusal);
                return;
            }
            left = Detach(state);
            LeftAgreements(player);
            watched = TakeWatch(player);
            for (var node = _waiting.First; node is not null; node = node.Next)
            {
                if (node.Value.Player.AccountKey != player.AccountKey && node.Value.QueuedLength == turn)
                {
                    opponent = node.Value;
                    break;
                }
            }
            if (opponent is null)
            {
                state.Waiting = _waiting.AddLast(state);
                state.QueuedWith = state.Kept; // a later "DEPLOY" is for the game after this one
                state.QueuedLength = turn;
                var ticket = state.Waiting;
                state.WaitTimer = _time.CreateTimer(_ => GiveUpWaiting(ticket), null, _settings.QueueWait, Timeout.InfiniteTimeSpan);
                // Told under the lock, so the "completed" of a pairing can never overtake it.
                player.Push("QV", GamePayloads.Waiting());
            }
            else
            {
                var queuedWith = opponent.QueuedWith!;
                StopWaiting(opponent);
                var started = Host(new Match(opponent.Player, player, queuedWith, state.Kept!, _settings, rated: true, turnLength: turn));
                Seat(opponent, started, 0);
                Seat(state, started, 1);
                Register(started, opponent.Player, player);
                EndOtherWaits(opponent.Player.AccountKey);
                EndOtherWaits(player.AccountKey);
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
    /// "CQV": the player stops waiting for an opponent, so no game starts later behind a screen he has
    /// left. The kept deployment stays for the next request. Not waiting (never, or paired meanwhile):
    /// refused with a sentence, and a pairing already made goes on as usual.
    /// </summary>
    public void LeaveQueue(IGamePlayer player)
    {
        lock (_lock)
        {
            var waiting = _players.TryGetValue(player, out var state) && state.Waiting is not null;
            if (PlayerRules.RefusedLeaving(waiting) is { } refusal)
            {
                player.Refuse("CQV", refusal);
                return;
            }
            StopWaiting(state!);
            // Told under the lock, like the wait itself, so nothing about this queue place can follow it.
            player.Push("CQV", new JsonObject());
        }
    }

    /// <summary>"QVA": a game against the computer at the level asked for, which plays position 1.</summary>
    public void RequestComputerGame(IGamePlayer player, ComputerLevel level = ComputerLevel.Normal, TimeSpan? turnLength = null)
    {
        var computer = _newComputer(level);
        Deployment? kept;
        bool elsewhere;
        lock (_lock)
        {
            kept = State(player).Kept;
            elsewhere = PlaysElsewhere(player);
        }
        if ((PlayerRules.RefusedStart(elsewhere) ?? PlayerRules.RefusedComputerGame(kept is not null)) is { } refusal)
        {
            player.Refuse("QV", refusal);
            return;
        }
        // Made outside the lock (both commitments are hashed): every sign-in, deployment and move of the
        // server passes that lock, and at a busy moment they would queue behind each new game.
        HostedMatch hosted;
        var started = new Match(player, computer, kept!, computer.Deployment, _settings, rated: false, turnLength: turnLength);
        (HostedMatch? Match, int Seat) left;
        Watched? watched;
        lock (_lock)
        {
            var state = State(player);
            if ((PlayerRules.RefusedStart(PlaysElsewhere(player)) ?? PlayerRules.RefusedComputerGame(state.Kept is not null)) is { } late)
            {
                player.Refuse("QV", late); // the player left, or another window started a game, meanwhile
                return;
            }
            if (!ReferenceEquals(state.Kept, kept))
                started = new Match(player, computer, state.Kept!, computer.Deployment, _settings, rated: false, turnLength: turnLength);
            if (state.Waiting is not null)
                StopWaiting(state); // giving up on a human opponent for the computer
            left = Detach(state);
            LeftAgreements(player);
            watched = TakeWatch(player);
            hosted = Host(started);
            Seat(state, hosted, 0);
            hosted.Seat(computer, 1);
            Register(hosted, player);
            EndOtherWaits(player.AccountKey);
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
        if (RefusedAsSpectator(player, action.Code))
            return;
        if (CurrentGame(player, action.Code, out var match, out var seat))
            match.Post((m, now) => action.ApplyTo(m, seat, now));
    }

    /// <summary>
    /// Whether the player's account has a running game whose seat another connection holds (or held,
    /// until its link dropped): then this one may start no game of its own.
    /// </summary>
    public bool PlaysElsewhere(IGamePlayer player)
    {
        lock (_lock)
            return _seats.TryGetValue(player.AccountKey, out var entry) && !ReferenceEquals(entry.Holder, player);
    }

    /// <summary>The player's requests as the request table reaches them.</summary>
    public IGameDesk Desk(IGamePlayer player) => new ServiceDesk(this, player);

    /// <summary>
    /// The player left: a wait is dropped; a running game is held for his return when his connection
    /// closed (<paramref name="connectionClosed"/>), and lost at once when he signed out or signed in
    /// with another account.
    /// </summary>
    public void Disconnected(IGamePlayer player, bool connectionClosed = false)
    {
        HostedMatch? match = null;
        var seat = 0;
        Watched? watched;
        lock (_lock)
        {
            if (_online.TryGetValue(player.AccountKey, out var current) && ReferenceEquals(current, player))
            {
                _online.Remove(player.AccountKey);
                LeftAgreements(player);
            }
            watched = TakeWatch(player);
            if (_players.Remove(player, out var state))
            {
                if (state.Waiting is not null)
                    StopWaiting(state);
                match = state.Match;
                seat = state.Seat;
            }
        }
        StopWatching(watched);
        if (match is null)
            return;
        if (connectionClosed)
            match.Post((m, now) => m.Drop(seat, player, now));
        else
            Leave((match, seat), forNewGame: false);
    }

    /// <summary>
    /// A sign-in was answered: when the account has a running game (or one that ended while it was
    /// away), this player takes its seat and is sent the game ("RESUME", and "WD" when it is over).
    /// </summary>
    public void SignedIn(IGamePlayer player)
    {
        if (player.AccountKey.Length == 0)
            return;
        SeatEntry? entry;
        (HostedMatch? Match, int Seat) left = (null, 0);
        lock (_lock)
        {
            _online[player.AccountKey] = player;
            if (!_seats.TryGetValue(player.AccountKey, out entry))
            {
                if (!_endings.Remove(player.AccountKey, out var ended) || ended.Until <= _time.GetUtcNow())
                    return;
                entry = ended.Seat;
            }
            // Showing a game that is over tells the opponent nothing; taking a running seat may.
            else if (!ReferenceEquals(entry.Holder, player) && _takeovers.TryTake(player.AccountKey) is { } wait)
            {
                player.Refuse("RESUME", PlayerRules.TooManyTakeovers(wait));
                return;
            }
            if (entry.Holder is { } holder && !ReferenceEquals(holder, player) && _players.TryGetValue(holder, out var before)
                && before.Match == entry.Match)
                before.Match = null; // the account's other connection lets go of the seat
            var state = State(player);
            if (state.Waiting is not null)
                StopWaiting(state);
            if (state.Match is not null && state.Match != entry.Match)
                left = Detach(state);
            Seat(state, entry.Match, entry.Seat);
            entry.Holder = player;
        }
        Leave(left, forNewGame: true);
        entry.Match.Post((m, now) => m.Rejoin(entry.Seat, player, now));
    }

    private bool CurrentGame(IGamePlayer player, string code, out HostedMatch match, out int seat)
    {
        lock (_lock)
        {
            var state = State(player);
            match = state.Match!;
            seat = state.Seat;
            if (match is not null)
                return true;
            player.Refuse(code, PlayerRules.NotPlaying(state.Waiting is not null));
            return false;
        }
    }

    private void GiveUpWaiting(LinkedListNode<PlayerState> ticket)
    {
        lock (_lock)
        {
            var state = ticket.Value;
            if (state.Waiting != ticket)
                return; // paired or withdrawn meanwhile
            StopWaiting(state);
        }
        ticket.Value.Player.Push("SQV", new JsonObject());
    }

    // A new game request leaves the game before: running, it is lost as a surrender; finished, its chat
    // ends. The caller tells the old game after releasing the lock.
    private static (HostedMatch? Match, int Seat) Detach(PlayerState state)
    {
        var old = (state.Match, state.Seat);
        state.Match = null;
        return old;
    }

    // Under the lock, as the account's game starts: another window of it that waits for an opponent
    // stops ("SQV"), so the account never has two games running. Asking again there is refused.
    private void EndOtherWaits(string account)
    {
        for (var node = _waiting.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.Player.AccountKey == account)
            {
                StopWaiting(node.Value);
                node.Value.Player.Push("SQV", new JsonObject());
            }
            node = next;
        }
    }

    private void StopWaiting(PlayerState state)
    {
        if (state.Waiting is not null)
            _waiting.Remove(state.Waiting);
        state.Waiting = null;
        state.QueuedWith = null;
        state.WaitTimer?.Dispose();
        state.WaitTimer = null;
    }

    private static void Leave((HostedMatch? Match, int Seat) left, bool forNewGame)
    {
        var seat = left.Seat;
        left.Match?.Post((m, now) => m.Leave(seat, forNewGame, now));
    }

    private HostedMatch Host(Match match) => new(match, _time, Journal, _onError, _over);

    private static void Seat(PlayerState state, HostedMatch match, int seat)
    {
        state.Match = match;
        state.Seat = seat;
    }

    // Under the lock: the human seats of a game that starts (or comes back) are found by account.
    private void Register(HostedMatch match, IGamePlayer? first = null, IGamePlayer? second = null)
    {
        for (var seat = 0; seat < 2; seat++)
        {
            var account = match.Accounts[seat];
            if (account.Length == 0)
                continue;
            _endings.Remove(account);
            _seats[account] = new SeatEntry(match, seat) { Holder = seat == 0 ? first : second };
        }
        _live[match.Match.Id] = match;
    }

    // On the game's strand, once it is over: its seats are free; a player who was away when it ended
    // is shown the end when he comes back.
    private void GameOver(HostedMatch match, GameEnding ending)
    {
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            NoLongerLive(match);
            foreach (var (account, kept) in _endings.Where(e => e.Value.Until <= now).ToList())
                _endings.Remove(account);
            for (var seat = 0; seat < 2; seat++)
            {
                var account = match.Accounts[seat];
                if (account.Length == 0 || !_seats.TryGetValue(account, out var entry) || entry.Match != match)
                    continue;
                _seats.Remove(account);
                if (match.Match.IsAway(seat) && ending != GameEnding.Abandoned)
                    _endings[account] = (entry, now + _settings.EndingKept);
            }
        }
        OfferRematch(match, ending);
    }

    // The computer of a restored game plays at its level again, with the arrangement it had.
    private ComputerOpponent RestoredComputer(GameSeat seat, Deployment deployment)
    {
        var level = seat.Computer ?? ComputerLevel.Normal;
        return new ComputerOpponent(_time, _settings, Random.Shared.Next(), level,
            level == ComputerLevel.Hard ? _searches.Value : null, deployment);
    }

    private PlayerState State(IGamePlayer player)
    {
        if (!_players.TryGetValue(player, out var state))
            _players[player] = state = new PlayerState(player);
        return state;
    }

    private sealed class SeatEntry(HostedMatch match, int seat)
    {
        public HostedMatch Match { get; } = match;
        public int Seat { get; } = seat;

        /// <summary>The connection's player that holds the seat now, when one does.</summary>
        public IGamePlayer? Holder { get; set; }
    }

    private sealed class PlayerState(IGamePlayer player)
    {
        public IGamePlayer Player { get; } = player;
        public Deployment? Kept { get; set; }
        public LinkedListNode<PlayerState>? Waiting { get; set; }
        public Deployment? QueuedWith { get; set; }
        public TimeSpan QueuedLength { get; set; }
        public ITimer? WaitTimer { get; set; }
        public HostedMatch? Match { get; set; }
        public int Seat { get; set; }
    }
}
