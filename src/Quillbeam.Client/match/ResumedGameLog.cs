using System.Text.Json.Nodes;

namespace Quillbeam.Client.Match;

/// <summary>
/// The game log of a resumed game, told again from its opening: "start" of the "RESUME" places the
/// pieces as the player saw them at the beginning, then each of "moves" becomes its line, exactly as
/// the live verdicts would have.
/// </summary>
public static class ResumedGameLog
{
    /// <summary>Empties <paramref name="log"/>, fills it from the resumed game and returns the builder for the verdicts to come.</summary>
    public static GameLogBuilder Fill(GameLog log, JsonObject resume, int playerSide)
    {
        log.Clear();
        var builder = GameLogBuilder.FromStartBoard(PlayingScreenScript.ReadBoard(resume, "start"), playerSide);
        if (resume["moves"] is JsonArray moves)
        {
            foreach (var move in moves)
            {
                if (move is not JsonObject verdict) continue;
                var (result, mover, sm, sn, mm, mn) = MoveVerdict.Read(verdict);
                if (builder.Record(result, mover, sm, sn, mm, mn) is { } entry) log.Add(entry);
            }
        }
        return builder;
    }
}
