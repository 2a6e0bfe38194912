namespace Quillbeam.Client.Match;

/// <summary>
/// The words of the game log, from the player's point of view. Before the reveal a line names only
/// what the player may know: his own ranks, the squares, and who beat whom.
/// </summary>
public static class GameLogWording
{
    /// <summary>Squares as the player reads them: columns a to i from his left, rows 1 to 8 from his own back row.</summary>
    public static string SquareName(int screenRow, int screenColumn) => Names[screenRow * PieceSet.Columns + screenColumn];

    private static readonly string[] Names = MakeNames();

    private static string[] MakeNames()
    {
        var names = new string[PieceSet.Squares];
        for (var r = 0; r < PieceSet.Rows; r++)
        {
            for (var c = 0; c < PieceSet.Columns; c++)
            {
                names[r * PieceSet.Columns + c] = $"{(char)('a' + c)}{PieceSet.Rows - r}";
            }
        }
        return names;
    }

    /// <summary>The name of a piece type as a player says it.</summary>
    public static string RankName(string type) => type switch
    {
        "general5" => "Five-star General",
        "general4" => "Four-star General",
        "general3" => "Three-star General",
        "general2" => "Two-star General",
        "general1" => "One-star General",
        "colonel" => "Colonel",
        "ltcolonel" => "Lieutenant Colonel",
        "major" => "Major",
        "captain" => "Captain",
        "lieutenant1" => "First Lieutenant",
        "lieutenant2" => "Second Lieutenant",
        "sergeant" => "Sergeant",
        "private" => "Private",
        "spy" => "Spy",
        "flag" => "Flag",
        "" => "piece",
        _ => type,
    };

    /// <summary>The line of an entry, as it reads during the game (and after it).</summary>
    public static string Describe(GameLogEntry e)
    {
        if (e.Outcome == LogOutcome.Note) return e.NoteText;
        var own = RankName(e.OwnType);
        if (e.Mover == LogMover.Own)
        {
            return e.Outcome switch
            {
                LogOutcome.Moved when e.OwnType == "flag" && e.ToFarRow => "Your Flag reached the far row",
                LogOutcome.Moved => $"Your {own} moved from {e.From} to {e.To}",
                LogOutcome.Took when e.Decisive => $"Your {own} took the flag on {e.To}",
                LogOutcome.Took => $"Your {own} took a piece on {e.To}",
                LogOutcome.Fell => $"Your {own} fell on {e.To}",
                _ => $"Both pieces fell on {e.To} (your {own})",
            };
        }
        return e.Outcome switch
        {
            // A move onto an empty square that wins the game can only be the flag's arrival.
            LogOutcome.Moved when e.Decisive => "Their flag reached your back row",
            LogOutcome.Moved => $"A piece moved from {e.From} to {e.To}",
            LogOutcome.Took => $"A piece took your {own} on {e.To}",
            // A challenge lost by the mover that ends the game: the attacker was the flag.
            LogOutcome.Fell when e.Decisive => $"Their flag fell attacking your {own} on {e.To}",
            LogOutcome.Fell => $"A piece fell attacking your {own} on {e.To}",
            _ => $"Both pieces fell on {e.To} (your {own})",
        };
    }

    /// <summary>
    /// What the opponent's piece of the entry was, for after the reveal; null when the entry has no
    /// opponent piece, its type is not known, or the line names it already.
    /// </summary>
    public static string? RevealLine(GameLogEntry e)
    {
        if (!e.IsMove || e.OpponentType == "") return null;
        if (e.Decisive && e.OpponentType == "flag") return null;
        return "their " + RankName(e.OpponentType);
    }
}
