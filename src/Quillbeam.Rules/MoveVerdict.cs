namespace Quillbeam.Rules;

/// <summary>What the referee decided about one accepted move.</summary>
/// <param name="Result">the outcome as the mover sees it</param>
/// <param name="Winner">the side that won the game with this move, or -1 while the game goes on</param>
/// <param name="ByArrival">the game was decided by a flag standing on the far row</param>
internal readonly record struct MoveVerdict(MoveResult Result, int Winner, bool ByArrival)
{
    public bool EndsGame => Winner >= 0;
}
