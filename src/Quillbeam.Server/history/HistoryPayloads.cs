using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Rules.Proof;

namespace Quillbeam.Server.History;

/// <summary>The payloads of "HISTORY" and "GAME", built in one place so their keys stay exact.</summary>
internal static class HistoryPayloads
{
    public const string ComputerName = "Computer";

    public static JsonObject List(IReadOnlyList<Storage.StoredGameSummary> games, IReadOnlyList<Storage.StoredGameSummary> rated, int rating)
    {
        var list = new JsonArray();
        foreach (var game in games)
        {
            var computer = game.OpponentName.Length == 0; // every account has a name; the computer has no account
            list.Add((JsonNode)new JsonObject
            {
                ["gameId"] = game.GameId,
                ["opponent"] = new JsonObject
                {
                    ["name"] = computer ? ComputerName : game.OpponentName,
                    ["pp"] = computer ? "" : game.OpponentPp,
                },
                ["computer"] = computer ? game.ComputerLevel ?? "normal" : "",
                ["result"] = Result(game.Ending, game.Winner, game.Seat),
                ["reason"] = Reason(game.Ending),
                ["moves"] = game.Moves,
                ["date"] = game.StartedAt.ToUnixTimeMilliseconds(),
                ["rating"] = game.RatingAfter is { } after ? after : "",
                ["change"] = game.RatingAfter is { } a && game.RatingBefore is { } b ? a - b : "",
            });
        }
        var ratings = new JsonArray();
        for (var i = rated.Count - 1; i >= 0; i--)
            if (rated[i].RatingAfter is { } after)
                ratings.Add((JsonNode)after);
        return new JsonObject { ["list"] = list, ["rating"] = rating, ["ratings"] = ratings };
    }

    /// <summary>The whole game for one of its players, or null when its stored arrangements do not read back.</summary>
    public static JsonObject? Game(Storage.StoredFinishedGame game, int seat)
    {
        var start = game.Start;
        if (!DeploymentText.TryRead(start.Seat0Deploy, out var first) || !DeploymentText.TryRead(start.Seat1Deploy, out var second))
            return null;
        var texts = new[] { ArrangementText.Write(first!, 0), ArrangementText.Write(second!, 1) };
        var moves = new JsonArray();
        foreach (var m in game.Moves)
        {
            moves.Add((JsonNode)new JsonObject
            {
                ["result"] = m.Result,
                ["toops"] = new JsonObject { ["p"] = m.Seat == 0 ? "0" : "1" },
                ["start"] = new JsonArray(m.FromRow, m.FromCol),
                ["move"] = new JsonArray(m.ToRow, m.ToCol),
            });
        }
        var players = new JsonArray();
        for (var s = 0; s < 2; s++)
        {
            var account = s == 0 ? start.Seat0Account : start.Seat1Account;
            players.Add((JsonNode)new JsonObject
            {
                ["name"] = account is null ? ComputerName : game.Names[s],
                ["pp"] = account is null ? "" : game.Pps[s],
            });
        }
        var payload = new JsonObject
        {
            ["gameId"] = start.GameId,
            ["date"] = start.StartedAt.ToUnixTimeMilliseconds(),
            ["position"] = seat == 0 ? "0" : "1",
            ["players"] = players,
            ["computer"] = start.ComputerLevel ?? "",
            ["winner"] = game.Ending == "draw" || game.Winner < 0 ? "" : game.Winner == 0 ? "0" : "1",
            ["reason"] = Reason(game.Ending),
            ["arrangements"] = new JsonArray(texts[0], texts[1]),
            ["moves"] = moves,
        };
        if (start.Seat0Salt is { } salt0 && start.Seat1Salt is { } salt1)
        {
            payload["commitments"] = new JsonArray(ArrangementCommitment.Compute(salt0, texts[0]), ArrangementCommitment.Compute(salt1, texts[1]));
            payload["salts"] = new JsonArray(salt0, salt1);
        }
        return payload;
    }

    /// <summary>The result from the seat's side: "won", "lost" or "draw".</summary>
    public static string Result(string ending, int winner, int seat) =>
        ending == "draw" ? "draw" : winner == seat ? "won" : "lost";

    /// <summary>The stored ending in the words of "WD" "reason".</summary>
    public static string Reason(string ending) => ending switch
    {
        "onboard" => "flag",
        "arrival" => "arrival",
        "timeout" => "time",
        "surrender" => "surrender",
        "disconnect" or "leftfornewgame" => "left",
        "draw" => "draw",
        _ => "",
    };
}
