using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Game.Rules;

namespace Quillbeam.Server.Game;

/// <summary>
/// The games of the server: kept deployments, the queue of players waiting for an opponent, and each
/// player's current game. The queue and the player table change under one lock; a game's own state
/// changes on its strand.
/// </summary>
internal sealed class GameService
{
    public const string DeployFirst = "Deploy your pieces first";
    public const string AlreadyWaiting = "You are already waiting for an opponent";
    public const string NotArrived = "Your opponent has not arrived yet";
    public const string NotInGame = "You are not in a game";
    public const string ChatNotText = "A chat message must be text";

    private readonly object _lock = new();
    private readonly Dictionary<IGamePlayer, PlayerState> _players = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<PlayerState> _waiting = new();
    private readonly TimeProvider _time;
    private readonly GameSettings _settings;
    private readonly IGameResults _results;
    private readonly Func<ComputerOpponent> _newComputer;
    private readonly Action<Exception> _onError;

    public GameService(TimeProvider time, GameSettings settings, IGameResults results,
        Func<ComputerOpponent>? newComputer = null, Action<Exception>? onError = null)
    {
        _time = time;
        _settings = settings;
        _results = results;
        _onError = onError ?? (_ => { });
        _newComputer = newComputer ?? (() => new ComputerOpponent(time, settings, Random.Shared.Next()));
    }

    public void Deploy(IGamePlayer player, JsonObject? data)
    {
        var ok = DeploymentValidator.TryRead(data?["deploy"], out var deployment, out var error);
        lock (_lock)
            State(player).Kept = deployment; // a refusal forgets the old one, so no stale game starts
        if (ok)
            player.Push("DEPLOY", new JsonObject { ["msg"] = "Deployment saved" });
        else
            player.Refuse("DEPLOY", error);
    }

    /// <summary>"QV": pair with the longest-waiting player, or wait.</summary>
    public void RequestGame(IGamePlayer player)
    {
        PlayerState? opponent = null;
        Match? pairedGame = null;
        (Match? Match, int Seat) left;
        lock (_lock)
        {
            var state = State(player);
            if (state.Waiting is not null)
            {
                player.Refuse("QV", AlreadyWaiting);
                return;
            }
            if (state.Kept is null)
            {
                player.Refuse("QV", DeployFirst);
                return;
            }
            left = Detach(state);
            for (var node = _waiting.First; node is not null; node = node.Next)
            {
                if (node.Value.Player.AccountKey != player.AccountKey)
                {
                    opponent = node.Value;
                    break;
                }
            }
            if (opponent is null)
            {
                state.Waiting = _waiting.AddLast(state);
                state.QueuedWith = state.Kept; // a later "DEPLOY" is for the game after this one
                var ticket = state.Waiting;
                state.WaitTimer = _time.CreateTimer(_ => GiveUpWaiting(ticket), null, _settings.QueueWait, Timeout.InfiniteTimeSpan);
                // Told under the lock, so the "completed" of a pairing can never overtake it.
                player.Push("QV", GamePayloads.Waiting());
            }
            else
            {
                var queuedWith = opponent.QueuedWith!;
                StopWaiting(opponent);
                var started = new Match(opponent.Player, player, queuedWith, state.Kept, _time, _settings, _results, _onError);
                Seat(opponent, started, 0);
                Seat(state, started, 1);
                // Queued under the lock, so no leave or move of a seat can reach the game before its start.
                started.QueueStart();
                pairedGame = started;
            }
        }
        left.Match?.Leave(left.Seat, forNewGame: true);
        pairedGame?.Run();
    }

    /// <summary>"QVA": a game against the computer, which plays position 1.</summary>
    public void RequestComputerGame(IGamePlayer player)
    {
        var computer = _newComputer();
        Match started;
        (Match? Match, int Seat) left;
        lock (_lock)
        {
            var state = State(player);
            if (state.Kept is null)
            {
                player.Refuse("QV", DeployFirst);
                return;
            }
            if (state.Waiting is not null)
                StopWaiting(state); // giving up on a human opponent for the computer
            left = Detach(state);
            started = new Match(player, computer, state.Kept, computer.Deployment, _time, _settings, null, _onError);
            Seat(state, started, 0);
            computer.Join(started, 1);
            started.QueueStart();
        }
        left.Match?.Leave(left.Seat, forNewGame: true);
        started.Run();
    }

    public void Move(IGamePlayer player, JsonObject? data)
    {
        if (CurrentGame(player, "TT", out var match, out var seat))
            match.Move(seat, data);
    }

    public void OfferDraw(IGamePlayer player)
    {
        if (CurrentGame(player, "DR", out var match, out var seat))
            match.OfferDraw(seat);
    }

    public void AcceptDraw(IGamePlayer player)
    {
        if (CurrentGame(player, "DRC", out var match, out var seat))
            match.AcceptDraw(seat);
    }

    public void Surrender(IGamePlayer player)
    {
        if (CurrentGame(player, "SURRENDER", out var match, out var seat))
            match.Surrender(seat);
    }

    /// <summary>"TC" and "SMTT": a message to both players of the current or just finished game.</summary>
    public void Chat(IGamePlayer player, string code, JsonObject? data)
    {
        if (data?["msg"] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            player.Refuse(code, ChatNotText);
            return;
        }
        var msg = ChatText.Clean(value.GetValue<string>());
        if (msg.Length == 0)
            return; // nothing to show, so nothing is sent
        if (msg.Length > _settings.ChatMaxLength)
        {
            player.Refuse(code, $"Messages are limited to {_settings.ChatMaxLength} characters");
            return;
        }
        Match? match;
        int seat;
        lock (_lock)
        {
            var state = State(player);
            if (state.Waiting is not null)
            {
                player.Refuse(code, NotArrived);
                return;
            }
            match = state.Match;
            seat = state.Seat;
        }
        if (match is null)
            player.Refuse(code, NotInGame);
        else
            match.Chat(seat, code, msg);
    }

    /// <summary>The connection closed (or signed out): a running game is lost, a wait is dropped.</summary>
    public void Disconnected(IGamePlayer player)
    {
        Match? match = null;
        var seat = 0;
        lock (_lock)
        {
            if (!_players.Remove(player, out var state))
                return;
            if (state.Waiting is not null)
                StopWaiting(state);
            match = state.Match;
            seat = state.Seat;
        }
        match?.Leave(seat, forNewGame: false);
    }

    private bool CurrentGame(IGamePlayer player, string code, out Match match, out int seat)
    {
        lock (_lock)
        {
            var state = State(player);
            match = state.Match!;
            seat = state.Seat;
            if (match is not null)
                return true;
            player.Refuse(code, state.Waiting is not null ? NotArrived : NotInGame);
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
    private static (Match? Match, int Seat) Detach(PlayerState state)
    {
        var old = (state.Match, state.Seat);
        state.Match = null;
        return old;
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

    private static void Seat(PlayerState state, Match match, int seat)
    {
        state.Match = match;
        state.Seat = seat;
    }

    private PlayerState State(IGamePlayer player)
    {
        if (!_players.TryGetValue(player, out var state))
            _players[player] = state = new PlayerState(player);
        return state;
    }

    private sealed class PlayerState(IGamePlayer player)
    {
        public IGamePlayer Player { get; } = player;
        public Deployment? Kept { get; set; }
        public LinkedListNode<PlayerState>? Waiting { get; set; }
        public Deployment? QueuedWith { get; set; }
        public ITimer? WaitTimer { get; set; }
        public Match? Match { get; set; }
        public int Seat { get; set; }
    }
}
