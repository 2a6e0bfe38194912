namespace Quillbeam.Rules;

/// <summary>The outcome of a move as the mover sees it.</summary>
internal enum MoveResult : byte
{
    Win,
    Lose,
    Draw,
    FullWin,
    FullLose,
}

internal static class MoveResultNames
{
    public static string WireName(this MoveResult result) => result switch
    {
        MoveResult.Win => "win",
        MoveResult.Lose => "lose",
        MoveResult.Draw => "draw",
        MoveResult.FullWin => "fullwin",
        _ => "fulllose",
    };
}
