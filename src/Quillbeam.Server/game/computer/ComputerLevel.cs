namespace Quillbeam.Server.Game.Computer;

/// <summary>How well the computer plays: the "level" member of "QVA".</summary>
internal enum ComputerLevel
{
    Easy,
    Normal,
    Hard,
}

internal static class ComputerLevels
{
    /// <summary>The wire's "easy", "normal" or "hard"; anything else (or nothing) is Normal, the one level older clients know.</summary>
    public static ComputerLevel Parse(string? name) => name switch
    {
        "easy" => ComputerLevel.Easy,
        "hard" => ComputerLevel.Hard,
        _ => ComputerLevel.Normal,
    };

    public static string WireName(this ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => "easy",
        ComputerLevel.Hard => "hard",
        _ => "normal",
    };
}
