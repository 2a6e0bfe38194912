using Orleans;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Cluster;

// A game request as the connection's node read it off the wire, once, with the one request table:
// what reaches the player's grain is what the table made of it, and the grain carries it out on its
// own desk. A refusal the table gives from the request alone (a turn length the games do not offer,
// chat that is not text) travels too, so it reaches the client in order with the grain's pushes.

/// <summary>One game request of a connection, read; <see cref="ApplyTo"/> hands it to a desk.</summary>
[GenerateSerializer, Immutable]
public abstract record PlayerRequest
{
    internal abstract ValueTask ApplyTo(IGameDesk desk);
}

/// <summary>"DEPLOY": the arrangement as the node checked it (a kind a square), or the refusal.</summary>
[GenerateSerializer, Immutable]
public sealed record DeployRequest([property: Id(0)] byte[]? Squares, [property: Id(1)] string? Refusal) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) =>
        desk.Deploy(Squares is null ? null : Seeker.Deployment(Squares), Refusal);
}

/// <summary>"QV" at this turn length.</summary>
[GenerateSerializer, Immutable]
public sealed record QueueRequest([property: Id(0)] long TurnMs) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.RequestGame(TimeSpan.FromMilliseconds(TurnMs));
}

/// <summary>"QVA" at this level (its wire name) and turn length.</summary>
[GenerateSerializer, Immutable]
public sealed record ComputerGameRequest([property: Id(0)] string Level, [property: Id(1)] long TurnMs) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) =>
        desk.RequestComputerGame(ComputerLevels.Parse(Level), TimeSpan.FromMilliseconds(TurnMs));
}

/// <summary>"CQV".</summary>
[GenerateSerializer, Immutable]
public sealed record LeaveQueueRequest : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.LeaveQueue();
}

/// <summary>"CHALLENGE" of the player with this public id, on these terms.</summary>
[GenerateSerializer, Immutable]
public sealed record ChallengeRequest([property: Id(0)] string? Pid, [property: Id(1)] long TurnMs, [property: Id(2)] bool Rated) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Challenge(Pid, new GameTerms(TimeSpan.FromMilliseconds(TurnMs), Rated));
}

/// <summary>"ACCEPT".</summary>
[GenerateSerializer, Immutable]
public sealed record AcceptRequest([property: Id(0)] string? ChallengeId) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Accept(ChallengeId);
}

/// <summary>"DECLINE".</summary>
[GenerateSerializer, Immutable]
public sealed record DeclineRequest([property: Id(0)] string? ChallengeId, [property: Id(1)] string? Reason) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Decline(ChallengeId, Reason);
}

/// <summary>"INVITE" on these terms.</summary>
[GenerateSerializer, Immutable]
public sealed record InviteRequest([property: Id(0)] long TurnMs, [property: Id(1)] bool Rated) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Invite(new GameTerms(TimeSpan.FromMilliseconds(TurnMs), Rated));
}

/// <summary>"JOIN" with a friend's code.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinRequest([property: Id(0)] string? Code) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Join(Code);
}

/// <summary>"REMATCH".</summary>
[GenerateSerializer, Immutable]
public sealed record RematchRequest : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Rematch();
}

/// <summary>A seat's request to the current game ("TT", "DR", "DRC", "DRD", "SURRENDER", "TC", "SMTT").</summary>
[GenerateSerializer, Immutable]
public sealed record ActRequest([property: Id(0)] SeatRequest Action) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Act(Action.ToAction());
}

/// <summary>"LIVE".</summary>
[GenerateSerializer, Immutable]
public sealed record LiveRequest : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.ListLive();
}

/// <summary>"WATCH" of this game.</summary>
[GenerateSerializer, Immutable]
public sealed record WatchRequest([property: Id(0)] string GameId) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Watch(GameId);
}

/// <summary>"UNWATCH".</summary>
[GenerateSerializer, Immutable]
public sealed record UnwatchRequest : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk) => desk.Unwatch();
}

/// <summary>A request the table refused as it read it, under this code.</summary>
[GenerateSerializer, Immutable]
public sealed record RefusedRequest([property: Id(0)] string Code, [property: Id(1)] string Msg) : PlayerRequest
{
    internal override ValueTask ApplyTo(IGameDesk desk)
    {
        desk.Refuse(Code, Msg);
        return ValueTask.CompletedTask;
    }
}
