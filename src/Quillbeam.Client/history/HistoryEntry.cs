using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.History;

/// <summary>One finished game of the player's list, from his side.</summary>
/// <param name="Computer">the computer's level when the opponent was the computer, "" against a player</param>
/// <param name="Result">"won", "lost" or "draw"</param>
/// <param name="Reason">how it ended, in the words of "WD" "reason"; "" when not known</param>
/// <param name="Change">the rating's change, null when the game was not rated</param>
public sealed record HistoryEntry(
    string GameId,
    string OpponentName,
    string OpponentPicture,
    string Computer,
    string Result,
    string Reason,
    int Moves,
    DateTimeOffset Date,
    int? Change)
{
    public static HistoryEntry Read(JsonNode? entry)
    {
        var opponent = MemberText.ParseObject(MemberText.Get(entry, "opponent"));
        var date = long.TryParse(MemberText.GetOrEmpty(entry, "date"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms)
            : DateTimeOffset.UnixEpoch;
        return new HistoryEntry(
            MemberText.Get(entry, "gameId"),
            MemberText.GetOrEmpty(opponent, "name"),
            MemberText.GetOrEmpty(opponent, "pp"),
            MemberText.GetOrEmpty(entry, "computer"),
            MemberText.Get(entry, "result"),
            MemberText.GetOrEmpty(entry, "reason"),
            int.TryParse(MemberText.GetOrEmpty(entry, "moves"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var moves) ? moves : 0,
            date,
            Number(MemberText.GetOrEmpty(entry, "change")));
    }

    internal static int? Number(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>The "HISTORY" answer: the games, newest first, and the rating's course, oldest first.</summary>
public sealed record HistoryList(IReadOnlyList<HistoryEntry> Games, int? Rating, IReadOnlyList<int> Ratings)
{
    public const int MaxGames = 50;

    /// <summary>
    /// Reads the answer; an entry that cannot be read is left out (and counted), so one bad row never
    /// hides the rest of the player's games.
    /// </summary>
    public static HistoryList Read(JsonObject data, out int unreadable)
    {
        unreadable = 0;
        var games = new List<HistoryEntry>();
        foreach (var entry in MemberText.ParseArray(MemberText.Get(data, "list")))
        {
            if (games.Count == MaxGames) break;
            try
            {
                games.Add(HistoryEntry.Read(entry));
            }
            catch (PayloadException)
            {
                unreadable++;
            }
        }
        var ratings = new List<int>();
        if (data.ContainsKey("ratings"))
        {
            foreach (var value in MemberText.ParseArray(MemberText.Get(data, "ratings")))
            {
                if (HistoryEntry.Number(MemberText.Of(value)) is { } r) ratings.Add(r);
            }
        }
        return new HistoryList(games, HistoryEntry.Number(MemberText.GetOrEmpty(data, "rating")), ratings);
    }
}
