using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Computer;

namespace Quillbeam.Server.Game;

/// <summary>The request codes the games service answers, each with its handler.</summary>
internal static class GameRequests
{
    public static readonly IReadOnlyDictionary<string, Action<GameService, IGamePlayer, JsonObject?>> Handlers =
        new Dictionary<string, Action<GameService, IGamePlayer, JsonObject?>>(StringComparer.Ordinal)
        {
            ["DEPLOY"] = (s, p, d) => s.Deploy(p, d),
            ["QV"] = (s, p, _) => s.RequestGame(p),
            ["QVA"] = (s, p, d) => s.RequestComputerGame(p, ComputerLevels.Parse(d?["level"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : null)),
            ["CQV"] = (s, p, _) => s.LeaveQueue(p),
            ["TT"] = (s, p, d) => s.Move(p, d),
            ["DR"] = (s, p, _) => s.OfferDraw(p),
            ["DRC"] = (s, p, _) => s.AcceptDraw(p),
            ["SURRENDER"] = (s, p, _) => s.Surrender(p),
            ["TC"] = (s, p, d) => s.Chat(p, "TC", d),
            ["SMTT"] = (s, p, d) => s.Chat(p, "SMTT", d),
        };
}
