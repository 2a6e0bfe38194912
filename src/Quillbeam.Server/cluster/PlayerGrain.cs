using System.Text.Json;
using System.Text.Json.Nodes;
using Orleans;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Game.Rules;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One account in the cluster's games: what the games service keeps per player on a single server
/// (the kept arrangement, the wait for an opponent, the current game and seat), with the same
/// answers and refusals. Its connections may be on any node; the game talks to the one that asked
/// for it. A game's pushes come through here, so they reach the player wherever his socket is.
/// </summary>
internal sealed class PlayerGrain(ClusterContext context, IGrainFactory grains) : Grain, IPlayerGrain
{
    private readonly Dictionary<string, IConnectionObserver> _connections = new(StringComparer.Ordinal);
    private string? _current;
    private string? _kept;
    private Guid? _waiting;
    private Guid? _game;
    private int _seat;
    private readonly Dictionary<string, long> _sent = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, (string En, string Json, bool Refusal)> _early = new();
    private long _gameNext = 1;

    private IMatchmakerGrain Matchmaker => grains.GetGrain<IMatchmakerGrain>(0);

    public async Task Request(string connection, IConnectionObserver observer, PlayerCard card, string code, string json)
    {
        _connections[connection] = observer;
        var data = JsonNode.Parse(json) as JsonObject;
        switch (code)
        {
            case "DEPLOY":
                Deploy(connection, observer, data);
                break;
            case "QV":
                await RequestGame(connection, observer, card);
                break;
            case "QVA":
                await RequestComputerGame(connection, observer, card);
                break;
            case "TT" or "DR" or "DRC" or "SURRENDER":
                if (InGame(connection, observer, code) is { } game)
                    await game.Act(_seat, code, json);
                break;
            case "TC" or "SMTT":
                await Chat(connection, observer, code, data);
                break;
        }
    }

    public async Task Leave(string connection)
    {
        _connections.Remove(connection);
        _sent.Remove(connection);
        if (_current == connection)
        {
            _current = null;
            await LeaveCurrent(forNewGame: false);
        }
        if (_connections.Count == 0 && _waiting is null && _game is null)
            DeactivateOnIdle();
    }

    public Task FromGame(Guid game, int seat, Guid ticket, long seq, string en, string json, bool refusal)
    {
        if (_game != game)
        {
            // The first word of a game this player waited for seats him; anything else is from a game he left.
            if (_waiting != ticket)
                return Task.CompletedTask;
            _waiting = null;
            Seat(game, seat);
        }
        _early[seq] = (en, json, refusal);
        while (_early.Remove(_gameNext, out var item))
        {
            _gameNext++;
            if (_current is { } current && _connections.TryGetValue(current, out var observer))
                Send(current, observer, item.En, item.Json, item.Refusal);
        }
        return Task.CompletedTask;
    }

    private void Seat(Guid game, int seat)
    {
        _game = game;
        _seat = seat;
        _early.Clear();
        _gameNext = 1;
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

    private void Deploy(string connection, IConnectionObserver observer, JsonObject? data)
    {
        var ok = DeploymentValidator.TryRead(data?["deploy"], out _, out var error);
        _kept = ok ? data!["deploy"]!.ToJsonString() : null; // a refusal forgets the old one, so no stale game starts
        if (ok)
            Push(connection, observer, "DEPLOY", new JsonObject { ["msg"] = "Deployment saved" });
        else
            Refuse(connection, observer, "DEPLOY", error);
    }

    private async Task RequestGame(string connection, IConnectionObserver observer, PlayerCard card)
    {
        if (_waiting is not null)
        {
            Refuse(connection, observer, "QV", GameService.AlreadyWaiting);
            return;
        }
        if (_kept is null)
        {
            Refuse(connection, observer, "QV", GameService.DeployFirst);
            return;
        }
        await LeaveCurrent(forNewGame: true);
        _current = connection;
        var ticket = Guid.NewGuid();
        _waiting = ticket;
        var paired = await Matchmaker.Enqueue(card, _kept, ticket);
        if (paired is { } game && _game != game)
        {
            _waiting = null;
            Seat(game, 1);
        }
        else if (_waiting == ticket)
            Push(connection, observer, "QV", GamePayloads.Waiting());
    }

    private async Task RequestComputerGame(string connection, IConnectionObserver observer, PlayerCard card)
    {
        if (_kept is null)
        {
            Refuse(connection, observer, "QV", GameService.DeployFirst);
            return;
        }
        await LeaveCurrent(forNewGame: true); // a wait for a human ends here too
        _current = connection;
        var game = Guid.NewGuid();
        Seat(game, 0);
        await grains.GetGrain<IGameGrain>(game).StartAgainstComputer(card, _kept, Guid.Empty);
    }

    private async Task Chat(string connection, IConnectionObserver observer, string code, JsonObject? data)
    {
        if (data?["msg"] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            Refuse(connection, observer, code, GameService.ChatNotText);
            return;
        }
        var msg = ChatText.Clean(value.GetValue<string>());
        if (msg.Length == 0)
            return; // nothing to show, so nothing is sent
        if (msg.Length > context.Games.ChatMaxLength)
        {
            Refuse(connection, observer, code, $"Messages are limited to {context.Games.ChatMaxLength} characters");
            return;
        }
        if (InGame(connection, observer, code) is { } game)
            await game.Act(_seat, code, msg);
    }

    private IGameGrain? InGame(string connection, IConnectionObserver observer, string code)
    {
        if (_game is { } game)
            return grains.GetGrain<IGameGrain>(game);
        Refuse(connection, observer, code, _waiting is not null ? GameService.NotArrived : GameService.NotInGame);
        return null;
    }

    // Asking for a new game or going away leaves the game before (running: lost as a surrender or a
    // closed connection; finished: its chat ends) and ends a wait.
    private async Task LeaveCurrent(bool forNewGame)
    {
        if (_waiting is { } ticket)
        {
            _waiting = null;
            await Matchmaker.Withdraw(this.GetPrimaryKeyString(), ticket);
        }
        if (_game is { } game)
        {
            _game = null;
            await grains.GetGrain<IGameGrain>(game).Leave(_seat, forNewGame);
        }
    }

    private void Tell(string? connection, string en, JsonObject data)
    {
        if (connection is not null && _connections.TryGetValue(connection, out var observer))
            Push(connection, observer, en, data);
    }

    private void Push(string connection, IConnectionObserver observer, string en, JsonObject data) =>
        Send(connection, observer, en, data.ToJsonString(), false);

    private void Refuse(string connection, IConnectionObserver observer, string en, string msg) =>
        Send(connection, observer, en, msg, true);

    private void Send(string connection, IConnectionObserver observer, string en, string json, bool refusal)
    {
        var seq = _sent.TryGetValue(connection, out var last) ? last + 1 : 1;
        _sent[connection] = seq;
        _ = observer.Deliver(seq, en, json, refusal);
    }
}
