using System.Globalization;

namespace Quillbeam.Client.History;

/// <summary>The words of the History screen and the replay: results, reasons, dates and rating changes.</summary>
public static class HistoryWording
{
    public static string Result(string result) => result switch
    {
        "won" => "Won",
        "lost" => "Lost",
        "draw" => "Draw",
        _ => result,
    };

    /// <summary>How a game ended, seen from the player's side; "" when the server did not say.</summary>
    public static string Reason(string reason, string result) => reason switch
    {
        "flag" => result == "won" ? "took the flag" : "flag taken",
        "arrival" => "flag reached the far row",
        "time" => result == "won" ? "opponent's time ran out" : "time ran out",
        "surrender" => result == "won" ? "opponent surrendered" : "surrendered",
        "left" => result == "won" ? "opponent left" : "left the game",
        "draw" => "agreed",
        _ => "",
    };

    /// <summary>The computer's level as its card shows it.</summary>
    public static string Level(string level) => level switch
    {
        "easy" => "Easy",
        "normal" => "Normal",
        "hard" => "Hard",
        "" => "",
        _ => char.ToUpperInvariant(level[0]) + level[1..],
    };

    /// <summary>The opponent as a row names him: a player's name, or the computer with its level.</summary>
    public static string Opponent(HistoryEntry e) =>
        e.Computer.Length > 0 ? $"{FinishedGame.ComputerName} · {Level(e.Computer)}" : e.OpponentName;

    /// <summary>The game's start in the player's own time zone.</summary>
    public static string Date(DateTimeOffset date, TimeZoneInfo? zone = null) =>
        TimeZoneInfo.ConvertTime(date, zone ?? TimeZoneInfo.Local).ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"+12", "-8", "±0"; "" for a game that was not rated.</summary>
    public static string Change(int? change) => change switch
    {
        null => "",
        > 0 => "+" + change.Value.ToString(CultureInfo.InvariantCulture),
        0 => "±0",
        _ => "–" + (-change.Value).ToString(CultureInfo.InvariantCulture),
    };

    public static string Moves(int moves) => moves == 1 ? "1 move" : $"{moves.ToString(CultureInfo.InvariantCulture)} moves";
}
