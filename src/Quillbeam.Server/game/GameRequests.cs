using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Game;

/// <summary>The request codes of the games, each read off the wire once, for both hosts.</summary>
internal static class GameRequests
{
    public static readonly IReadOnlyDictionary<string, Func<IGameDesk, JsonObject?, ValueTask>> Handlers =
        new Dictionary<string, Func<IGameDesk, JsonObject?, ValueTask>>(StringComparer.Ordinal)
        {
            ["DEPLOY"] = (d, data) => d.Deploy(PlayerRules.ReadDeployment(data, out var refusal), refusal),
            ["QV"] = (d, data) => WithTurnLength(d, data, turn => d.RequestGame(turn)),
            ["QVA"] = (d, data) => WithTurnLength(d, data, turn => d.RequestComputerGame(
                ComputerLevels.Parse(data?["level"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : null), turn)),
            ["CQV"] = (d, _) => d.LeaveQueue(),
            ["CHALLENGE"] = (d, data) => WithTerms(d, "CHALLENGE", data, terms => d.Challenge(FriendRules.ReadText(data, "pid"), terms)),
            ["ACCEPT"] = (d, data) => d.Accept(FriendRules.ReadText(data, "challengeId")),
            ["DECLINE"] = (d, data) => d.Decline(FriendRules.ReadText(data, "challengeId"), FriendRules.ReadText(data, "reason")),
            ["INVITE"] = (d, data) => WithTerms(d, "INVITE", data, d.Invite),
            ["JOIN"] = (d, data) => d.Join(FriendRules.ReadText(data, "code")),
            ["REMATCH"] = (d, _) => d.Rematch(),
            ["TT"] = (d, data) => d.Act(SeatAction.Move(data)),
            ["DR"] = (d, _) => d.Act(SeatAction.Plain("DR")),
            ["DRC"] = (d, _) => d.Act(SeatAction.Plain("DRC")),
            ["DRD"] = (d, _) => d.Act(SeatAction.Plain("DRD")),
            ["SURRENDER"] = (d, _) => d.Act(SeatAction.Plain("SURRENDER")),
            ["TC"] = (d, data) => Chat(d, "TC", data),
            ["SMTT"] = (d, data) => Chat(d, "SMTT", data),
            ["LIVE"] = (d, _) => d.ListLive(),
            // A game id that is not text names no running game: refused as one that is not running.
            ["WATCH"] = (d, data) => d.Watch(data?["gameId"] is JsonValue id && id.TryGetValue<string>(out var text) ? text : ""),
            ["UNWATCH"] = (d, _) => d.Unwatch(),
        };

    // A length the games do not offer is refused before anything else happens (a wait or a game
    // before stays as it was); "QVA" is answered under "QV", as its other refusals are.
    private static ValueTask WithTurnLength(IGameDesk desk, JsonObject? data, Func<TimeSpan, ValueTask> request)
    {
        var turn = PlayerRules.ReadTurnLength(data, out var refusal);
        if (refusal is not null)
        {
            desk.Refuse("QV", refusal);
            return ValueTask.CompletedTask;
        }
        return request(turn ?? desk.TurnLength);
    }

    private static ValueTask WithTerms(IGameDesk desk, string code, JsonObject? data, Func<GameTerms, ValueTask> request)
    {
        if (GameTerms.Read(data, desk.TurnLength, out var refusal) is { } terms)
            return request(terms);
        desk.Refuse(code, refusal!);
        return ValueTask.CompletedTask;
    }

    private static ValueTask Chat(IGameDesk desk, string code, JsonObject? data)
    {
        if (PlayerRules.ReadChat(data, desk.ChatMaxLength, out var refusal) is { } msg)
            return desk.Act(SeatAction.Chat(code, msg));
        if (refusal is not null)
            desk.Refuse(code, refusal);
        return ValueTask.CompletedTask;
    }
}
