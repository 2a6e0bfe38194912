using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans;
using Quillbeam.Rules;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One game of the cluster: the same <see cref="Match"/> (referee, clock, grace, draw offer, match
/// chat, journal) as on a single server, hosted in the game's grain. Orleans keeps one activation per
/// game in the whole cluster, so exactly one match accepts its moves; the grain's turns bring the
/// calls in one at a time and the match's own strand orders them with its clocks. An activation that
/// finds no match (its node was lost) rebuilds it from the store, as a restarted server does.
/// </summary>
// On the node of the player who started it (the second of a pair, or the one playing the computer):
// games spread as players arrive, and at least one player's pushes need no hop.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class GameGrain(ClusterContext context, IGrainFactory grains) : Grain, IGameGrain
{
    private readonly GrainSeat?[] _seats = new GrainSeat?[2];
    private Match? _match;
    private bool _restoreTried;
    private volatile bool _superseded;
    private ILogger? _log;

    private ILogger Log => _log ??= context.Loggers.CreateLogger("Quillbeam.Games");

    private Guid Id => this.GetPrimaryKey();

    private MatchServices Services(int movesSoFar = 0) =>
        new(context.Time, context.Games, new FencedJournal(context.Journal, movesSoFar), OnError, (_, _) => { });

    public Task StartBetween(Seeker first, Seeker second)
    {
        if (_match is not null)
            return Task.CompletedTask;
        _restoreTried = true;
        var a = Seat(0, first);
        var b = Seat(1, second);
        var match = new Match(a, b, Read(first.Deploy), Read(second.Deploy), Services(), rated: true, Id.ToString("N"));
        Begin(match);
        return Task.CompletedTask;
    }

    public Task StartAgainstComputer(Seeker player, string level)
    {
        if (_match is not null)
            return Task.CompletedTask;
        _restoreTried = true;
        var seat = Seat(0, player);
        var computer = NewComputer(ComputerLevels.Parse(level), null);
        var match = new Match(seat, computer, Read(player.Deploy), computer.Deployment, Services(), rated: false, Id.ToString("N"));
        computer.Join(match, 1);
        Begin(match);
        return Task.CompletedTask;
    }

    public Task Act(int seat, string code, string json)
    {
        if (Current() is not { } match)
            return Task.CompletedTask; // a game the store no longer holds: the player's grain has told him
        switch (code)
        {
            case "TT":
                match.Move(seat, JsonNode.Parse(json) as JsonObject);
                break;
            case "DR":
                match.OfferDraw(seat);
                break;
            case "DRC":
                match.AcceptDraw(seat);
                break;
            case "SURRENDER":
                match.Surrender(seat);
                break;
            case "TC" or "SMTT":
                match.Chat(seat, code, json);
                break;
        }
        return Task.CompletedTask;
    }

    public Task Drop(int seat, string connection)
    {
        if (Current() is { } match && _seats[seat] is { } held && held.Connection == connection)
            match.Drop(seat, held);
        return Task.CompletedTask;
    }

    public Task<Guid?> Rejoin(int seat, PlayerCard card, string connection)
    {
        if (Current() is not { } match)
            return Task.FromResult<Guid?>(null);
        var taker = new GrainSeat(grains.GetGrain<IPlayerGrain>(card.AccountKey), card, Id, seat, Guid.Empty, connection);
        _seats[seat] = taker;
        match.Rejoin(seat, taker);
        return Task.FromResult<Guid?>(taker.Stream);
    }

    public Task Leave(int seat, bool forNewGame)
    {
        Current()?.Leave(seat, forNewGame);
        return Task.CompletedTask;
    }

    private void Begin(Match match)
    {
        _match = match;
        match.QueueStart();
        match.Run();
    }

    private GrainSeat Seat(int seat, Seeker seeker) => _seats[seat] =
        new GrainSeat(grains.GetGrain<IPlayerGrain>(seeker.Card.AccountKey), seeker.Card, Id, seat, seeker.Ticket, seeker.Connection);

    // The match in memory, or the one the store still has running (once per activation).
    private Match? Current()
    {
        if (_superseded)
        {
            DeactivateOnIdle();
            return null;
        }
        if (_match is not null || _restoreTried)
            return _match;
        _restoreTried = true;
        var saved = context.Journal.RunningGame(Id.ToString("N"));
        if (saved is null)
            return null;
        var seats = new IGamePlayer[2];
        for (var seat = 0; seat < 2; seat++)
        {
            seats[seat] = saved.Players[seat] is { } player
                ? new AbsentPlayer(player)
                : NewComputer(saved.Start.Seats[seat].Computer ?? ComputerLevel.Normal, saved.Start.Deployments[seat]);
        }
        var match = Match.Restore(saved, seats, Services(saved.Moves.Count));
        if (match is null)
        {
            OnError(new InvalidDataException($"game {saved.Start.GameId} does not replay; it is closed"));
            _ = context.Journal.Ended(new GameEnd(saved.Start.GameId, GameEnding.Abandoned, -1, context.Time.GetUtcNow(), null)).AsTask();
            return null;
        }
        _match = match;
        match.QueueRestart();
        match.Run();
        Log.LogInformation("Game {Game} brought back from the store", saved.Start.GameId);
        // Its players may still be connected (on other nodes): they take their seats again at once.
        for (var seat = 0; seat < 2; seat++)
            if (saved.Players[seat] is { } player)
                _ = grains.GetGrain<IPlayerGrain>(player.AccountKey).GameRestored(Id, seat);
        return match;
    }

    private ComputerOpponent NewComputer(ComputerLevel level, Deployment? deployment) =>
        new(context.Time, context.Games, Random.Shared.Next(), level, level == ComputerLevel.Hard ? context.Searches.Value : null, deployment);

    private static Deployment Read(string deployJson) =>
        DeploymentValidator.TryRead(JsonNode.Parse(deployJson), out var deployment, out var error)
            ? deployment!
            : throw new ArgumentException(error); // checked by the player's grain before it queued

    private void OnError(Exception e)
    {
        if (e is GameSupersededException)
        {
            // A node that was cut off came back with its old copy: the store has the game's moves from
            // the copy that took over, and this one goes quiet until its node stops.
            _superseded = true;
            Log.LogWarning("Game {Game}: another node holds it now; this copy stops", Id);
            return;
        }
        Log.LogError("A game failed: {Error} at {Site}", e.GetType().Name, Routing.LogText.Site(e));
    }
}
