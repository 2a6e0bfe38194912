using Orleans;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Game.Rules;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One game of the cluster: the same <see cref="Match"/> (referee, clock, draw offer, match chat) as on
/// a single server, hosted in the game's grain. Orleans keeps one activation per game in the whole
/// cluster, so exactly one match accepts its moves; the grain's turns bring the calls in one at a
/// time and the match's own strand orders them with its clock.
/// </summary>
internal sealed class GameGrain(ClusterContext context, Orleans.IGrainFactory grains) : Orleans.Grain, IGameGrain
{
    private Match? _match;
    private ILogger? _log;

    private ILogger Log => _log ??= context.Loggers.CreateLogger("Quillbeam.Games");

    public Task StartBetween(PlayerCard first, string firstDeploy, Guid firstTicket, PlayerCard second, string secondDeploy, Guid secondTicket)
    {
        if (_match is not null)
            return Task.CompletedTask;
        var id = this.GetPrimaryKey();
        var a = new GrainSeat(grains.GetGrain<IPlayerGrain>(first.AccountKey), first, id, 0, firstTicket);
        var b = new GrainSeat(grains.GetGrain<IPlayerGrain>(second.AccountKey), second, id, 1, secondTicket);
        var match = new Match(a, b, Read(firstDeploy), Read(secondDeploy), context.Time, context.Games,
            new ClusterResults(context.Store, grains, Log), OnError);
        _match = match;
        match.QueueStart();
        match.Run();
        return Task.CompletedTask;
    }

    public Task StartAgainstComputer(PlayerCard player, string deploy, Guid ticket)
    {
        if (_match is not null)
            return Task.CompletedTask;
        var seat = new GrainSeat(grains.GetGrain<IPlayerGrain>(player.AccountKey), player, this.GetPrimaryKey(), 0, ticket);
        var computer = new ComputerOpponent(context.Time, context.Games, Random.Shared.Next());
        var match = new Match(seat, computer, Read(deploy), computer.Deployment, context.Time, context.Games, null, OnError);
        computer.Join(match, 1);
        _match = match;
        match.QueueStart();
        match.Run();
        return Task.CompletedTask;
    }

    public Task Act(int seat, string code, string json)
    {
        var match = _match;
        if (match is null)
            return Task.CompletedTask; // a game this cluster no longer holds: the player's grain has told him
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

    public Task Leave(int seat, bool forNewGame)
    {
        _match?.Leave(seat, forNewGame);
        return Task.CompletedTask;
    }

    private static Deployment Read(string deployJson) =>
        DeploymentValidator.TryRead(JsonNode.Parse(deployJson), out var deployment, out var error)
            ? deployment!
            : throw new ArgumentException(error); // checked by the player's grain before it queued

    private void OnError(Exception e) => Log.LogError("A game failed: {Error} at {Site}", e.GetType().Name, e.TargetSite?.Name ?? "?");
}
