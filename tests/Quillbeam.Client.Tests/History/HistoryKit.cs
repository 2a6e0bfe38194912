using System.Text;
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Match;
using Quillbeam.Rules.Proof;

namespace Quillbeam.Client.Tests.History;

/// <summary>A short scripted game with every kind of verdict, and the server's "HISTORY" and "GAME" answers about it.</summary>
internal static class HistoryKit
{
    public const string GameId = "5f0c9d1e2a3b4c5d6e7f8091a2b3c4d5";

    /// <summary>Position 0's flag stands in its front row, at the left edge (server square (5, 0)); a private takes its place at the back.</summary>
    public static string[] FlagForward()
    {
        var a = PieceSet.DefaultArrangement();
        a[5 * 9 + 0] = "flag";
        a[7 * 9 + 4] = "private";
        return a;
    }

    /// <summary>Position 1 leaves its column nearest position 0's left edge empty (server column 0), so the flag can walk up it.</summary>
    public static string[] EdgeOpen()
    {
        var a = PieceSet.DefaultArrangement();
        a[5 * 9 + 8] = "";
        a[6 * 9 + 8] = "";
        a[7 * 9 + 0] = "spy";
        a[7 * 9 + 6] = "private";
        return a;
    }

    public static Referee NewReferee() => new(FlagForward(), EdgeOpen());

    /// <summary>
    /// Server squares, position 0 first. Two pairs of privates fall together, a private falls attacking,
    /// a five-star general takes a major, and position 0's flag walks up the edge and arrives.
    /// </summary>
    public static readonly (int Side, (int m, int n) From, (int m, int n) To, string Result)[] Script =
    {
        (0, (5, 8), (4, 8), "win"),
        (1, (2, 8), (3, 8), "win"),
        (0, (4, 8), (3, 8), "draw"),
        (1, (2, 7), (3, 7), "win"),
        (0, (5, 0), (4, 0), "win"),
        (1, (3, 7), (4, 7), "win"),
        (0, (5, 6), (4, 6), "win"),
        (1, (4, 7), (4, 6), "lose"),
        (0, (4, 0), (3, 0), "win"),
        (1, (2, 4), (3, 4), "win"),
        (0, (3, 0), (2, 0), "win"),
        (1, (3, 4), (4, 4), "win"),
        (0, (2, 0), (1, 0), "win"),
        (1, (4, 4), (4, 5), "win"),
        (0, (4, 6), (3, 6), "win"),
        (1, (4, 5), (5, 5), "win"),
        // The flag reaches the far row with no enemy beside it: the game is won at once.
        (0, (1, 0), (0, 0), "fullwin"),
    };

    /// <summary>The referee's verdict of a move of the script, with the script's result (the stand-in referee knows no arrival).</summary>
    public static JsonObject Judge(Referee referee, (int Side, (int m, int n) From, (int m, int n) To, string Result) move)
    {
        var verdict = referee.Move(move.Side, move.From, move.To);
        var judged = (string)verdict["result"]!;
        if (judged != move.Result && !(judged == "win" && move.Result == "fullwin"))
            throw new InvalidOperationException($"the script says {move.Result} for {move.From}-{move.To}, the referee {judged}");
        verdict["result"] = move.Result;
        return verdict;
    }

    /// <summary>One side's arrangement in its fixed text, from a referee that has not moved yet.</summary>
    public static string FixedText(Referee start, int side)
    {
        var text = new StringBuilder();
        for (var m = 0; m < 8; m++)
        {
            for (var n = 0; n < 9; n++)
            {
                if (n > 0) text.Append(',');
                text.Append(start.Owner[m, n] == side ? start.Type[m, n] : "-");
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The "GAME" answer of the scripted game for the player at <paramref name="position"/>, with a proof that holds.</summary>
    public static JsonObject GamePayload(int position, IEnumerable<JsonObject> verdicts, string? winner = "0", string reason = "arrival")
    {
        var start = NewReferee();
        var texts = new[] { FixedText(start, 0), FixedText(start, 1) };
        var salts = new[] { new string('a', 64), new string('b', 64) };
        var moves = new JsonArray();
        foreach (var v in verdicts) moves.Add(v.DeepClone());
        return new JsonObject
        {
            ["gameId"] = GameId,
            ["date"] = 1798097400000L,
            ["position"] = position.ToString(),
            ["players"] = new JsonArray(
                new JsonObject { ["name"] = position == 0 ? "Ann" : "Bo", ["pp"] = "" },
                new JsonObject { ["name"] = position == 0 ? "Bo" : "Ann", ["pp"] = "" }),
            ["computer"] = "",
            ["winner"] = winner,
            ["reason"] = reason,
            ["arrangements"] = new JsonArray(texts[0], texts[1]),
            ["moves"] = moves,
            ["commitments"] = new JsonArray(ArrangementCommitment.Compute(salts[0], texts[0]), ArrangementCommitment.Compute(salts[1], texts[1])),
            ["salts"] = new JsonArray(salts[0], salts[1]),
        };
    }

    /// <summary>The whole script judged from the start, as the server would store it.</summary>
    public static List<JsonObject> ScriptVerdicts()
    {
        var referee = NewReferee();
        return Script.Select(m => Judge(referee, m)).ToList();
    }

    /// <summary>A "HISTORY" answer: a rated win over a player, a lost game against the computer, an unrated draw.</summary>
    public static JsonObject HistoryPayload() => new()
    {
        ["list"] = new JsonArray(
            Entry(GameId, "Bo", "image/avatar/bo.png", "", "won", "arrival", 17, 1798097400000L, 1212, 12),
            Entry("0a0b", "Computer", "", "hard", "lost", "flag", 41, 1798011000000L, "", ""),
            Entry("0c0d", "Cy", "", "", "draw", "draw", 88, 1797924600000L, 1200, -8)),
        ["rating"] = 1212,
        ["ratings"] = new JsonArray(1208, 1200, 1212),
    };

    public static JsonObject Entry(string id, string name, string pp, string computer, string result, string reason, int moves, long date, object rating, object change) => new()
    {
        ["gameId"] = id,
        ["opponent"] = new JsonObject { ["name"] = name, ["pp"] = pp },
        ["computer"] = computer,
        ["result"] = result,
        ["reason"] = reason,
        ["moves"] = moves,
        ["date"] = date,
        ["rating"] = MatchKit.Json(rating),
        ["change"] = MatchKit.Json(change),
    };
}
