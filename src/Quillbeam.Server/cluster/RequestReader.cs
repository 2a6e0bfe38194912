using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The request table's desk on a connection's node: it answers nothing, it writes down what the table
/// read as the record that goes to the player's grain. The table reads each request here once; the
/// grain never sees its JSON.
/// </summary>
internal sealed class RequestReader(GameSettings settings) : IGameDesk
{
    private PlayerRequest? _read;

    /// <summary>What the request comes to; null when there is nothing to do (a chat message that is empty once cleaned).</summary>
    public static PlayerRequest? Read(string code, JsonObject? data, GameSettings settings)
    {
        var reader = new RequestReader(settings);
        var reading = GameRequests.Handlers[code](reader, data);
        if (!reading.IsCompletedSuccessfully)
            throw new InvalidOperationException("a request is read at once");
        return reader._read;
    }

    public int ChatMaxLength => settings.ChatMaxLength;

    public TimeSpan TurnLength => settings.TurnLength;

    public ValueTask Deploy(Deployment? deployment, string? refusal) =>
        Take(new DeployRequest(deployment is null ? null : Seeker.Squares(deployment), refusal));

    public ValueTask RequestGame(TimeSpan turnLength) => Take(new QueueRequest(Ms(turnLength)));

    public ValueTask RequestComputerGame(ComputerLevel level, TimeSpan turnLength) =>
        Take(new ComputerGameRequest(level.WireName(), Ms(turnLength)));

    public ValueTask LeaveQueue() => Take(new LeaveQueueRequest());

    public ValueTask Challenge(string? pid, GameTerms terms) => Take(new ChallengeRequest(pid, Ms(terms.TurnLength), terms.Rated));

    public ValueTask Accept(string? challengeId) => Take(new AcceptRequest(challengeId));

    public ValueTask Decline(string? challengeId, string? reason) => Take(new DeclineRequest(challengeId, reason));

    public ValueTask Invite(GameTerms terms) => Take(new InviteRequest(Ms(terms.TurnLength), terms.Rated));

    public ValueTask Join(string? code) => Take(new JoinRequest(code));

    public ValueTask Rematch() => Take(new RematchRequest());

    public ValueTask Act(SeatAction action) => Take(new ActRequest(SeatRequest.From(action)));

    public void Refuse(string code, string msg) => _read = new RefusedRequest(code, msg);

    public ValueTask ListLive() => Take(new LiveRequest());

    public ValueTask Watch(string gameId) => Take(new WatchRequest(gameId));

    public ValueTask Unwatch() => Take(new UnwatchRequest());

    private ValueTask Take(PlayerRequest request)
    {
        _read = request;
        return ValueTask.CompletedTask;
    }

    private static long Ms(TimeSpan length) => (long)length.TotalMilliseconds;
}
