namespace Quillbeam.Client.Match;

/// <summary>How a game ended, for the player it is told to.</summary>
public enum ResultOutcome
{
    Won,
    Lost,
    Drawn,
}

/// <summary>
/// How a game ended, from the optional "reason" of "WD" (and of a finished game's record), in the
/// player's words: the result popup's second line, the game log's last line and the History screen
/// all say it alike. A reason this client does not know, or one that does not fit the result, adds nothing.
/// </summary>
public static class ResultReasons
{
    public static string Line(string reason, ResultOutcome outcome) => (reason, outcome) switch
    {
        ("flag", ResultOutcome.Won) => "You took the enemy flag",
        ("flag", ResultOutcome.Lost) => "Your flag was taken",
        ("arrival", ResultOutcome.Won) => "Your flag reached the far row",
        ("arrival", ResultOutcome.Lost) => "The enemy flag reached your back row",
        ("time", ResultOutcome.Won) => "Your opponent ran out of time",
        ("time", ResultOutcome.Lost) => "You ran out of time",
        ("surrender", ResultOutcome.Won) => "Your opponent surrendered",
        ("surrender", ResultOutcome.Lost) => "You surrendered",
        ("left", ResultOutcome.Won) => "Your opponent left the game",
        ("left", ResultOutcome.Lost) => "You left the game",
        ("draw", ResultOutcome.Drawn) => "Both players agreed to a draw",
        _ => "",
    };

    /// <summary>The game log's last line: who won, and how when the server said.</summary>
    public static string LogNote(ResultOutcome outcome, string line)
    {
        var head = outcome switch
        {
            ResultOutcome.Won => "You won",
            ResultOutcome.Lost => "You lost",
            _ => "The game was drawn",
        };
        return line == "" ? head : $"{head}: {char.ToLowerInvariant(line[0])}{line[1..]}";
    }
}
