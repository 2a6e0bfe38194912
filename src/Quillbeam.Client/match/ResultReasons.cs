namespace Quillbeam.Client.Match;

/// <summary>How a game ended, for the player it is told to.</summary>
public enum ResultOutcome
{
    Won,
    Lost,
    Drawn,
}

/// <summary>
/// The second line of the result, from the optional "reason" of "WD": how the game ended, in the
/// player's words. A reason this client does not know, or one that does not fit the result, adds nothing.
/// </summary>
public static class ResultReasons
{
    public static string Line(string reason, ResultOutcome outcome) => (reason, outcome) switch
    {
        ("flag", ResultOutcome.Won) => "the enemy flag fell",
        ("flag", ResultOutcome.Lost) => "your flag fell",
        ("arrival", ResultOutcome.Won) => "your flag reached the far row",
        ("arrival", ResultOutcome.Lost) => "the enemy flag reached your back row",
        ("time", ResultOutcome.Won or ResultOutcome.Lost) => "on time",
        ("surrender", ResultOutcome.Won) => "your opponent surrendered",
        ("surrender", ResultOutcome.Lost) => "you surrendered",
        ("left", ResultOutcome.Won) => "your opponent left the game",
        ("left", ResultOutcome.Lost) => "you left the game",
        ("draw", ResultOutcome.Drawn) => "by agreement",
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
        return line == "" ? head : line == "on time" ? head + " on time" : $"{head}: {line}";
    }
}
