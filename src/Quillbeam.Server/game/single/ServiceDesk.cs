using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Game.Single;

/// <summary>One player's requests on the server alone: each goes to the games service's tables, which answer at once.</summary>
internal sealed class ServiceDesk(GameService games, IGamePlayer player) : IGameDesk
{
    public int ChatMaxLength => games.Settings.ChatMaxLength;

    public ValueTask Deploy(Rules.Deployment? deployment, string? refusal) => Done(() => games.Deploy(player, deployment, refusal));

    public TimeSpan TurnLength => games.Settings.TurnLength;

    public ValueTask RequestGame(TimeSpan turnLength) => Done(() => games.RequestGame(player, turnLength));

    public ValueTask RequestComputerGame(ComputerLevel level, TimeSpan turnLength) => Done(() => games.RequestComputerGame(player, level, turnLength));

    public ValueTask LeaveQueue() => Done(() => games.LeaveQueue(player));

    public ValueTask Challenge(string? pid, GameTerms terms) => Done(() => games.Challenge(player, pid, terms));

    public ValueTask Accept(string? challengeId) => Done(() => games.Accept(player, challengeId));

    public ValueTask Decline(string? challengeId, string? reason) => Done(() => games.Decline(player, challengeId, reason));

    public ValueTask Invite(GameTerms terms) => Done(() => games.Invite(player, terms));

    public ValueTask Join(string? code) => Done(() => games.Join(player, code));

    public ValueTask Rematch() => Done(() => games.Rematch(player));

    public ValueTask Act(SeatAction action) => Done(() => games.Act(player, action));

    public void Refuse(string code, string msg) => player.Refuse(code, msg);

    public ValueTask ListLive() => Done(() => games.ListLive(player));

    public ValueTask Watch(string gameId) => Done(() => games.Watch(player, gameId));

    public ValueTask Unwatch() => Done(() => games.Unwatch(player));

    private static ValueTask Done(Action request)
    {
        request();
        return ValueTask.CompletedTask;
    }
}
