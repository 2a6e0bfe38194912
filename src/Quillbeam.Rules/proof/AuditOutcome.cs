namespace Quillbeam.Rules.Proof;

internal enum AuditFaultKind
{
    /// <summary>A salt is not 64 hex digits.</summary>
    UnreadableSalt,
    /// <summary>The starting arrangement shown at the end is not a whole arrangement of its side.</summary>
    UnreadableArrangement,
    /// <summary>Salt and arrangement do not give the commitment sent at the start.</summary>
    CommitmentMismatch,
    /// <summary>A move that the rules do not allow was accepted.</summary>
    IllegalMove,
    /// <summary>The verdict told is not the one the arrangements give.</summary>
    WrongVerdict,
    /// <summary>A move was accepted after the game had been decided on the board.</summary>
    MoveAfterEnd,
    /// <summary>The revealed pieces are not where the moves leave them.</summary>
    RevealMismatch,
}

/// <summary>What disagreed, where: the side concerned, the move (its number from 1; 0 when none) and both values.</summary>
internal sealed record AuditFault(AuditFaultKind Kind, int Side, int MoveNumber, ToldMove? Move, string Told, string Expected, string Detail);

/// <summary>The result of checking a game: passed, or the first thing that disagreed.</summary>
internal sealed record AuditOutcome(AuditFault? Fault)
{
    public const string PassedText = "Every verdict was checked against the arrangements fixed at the start";

    public bool Passed => Fault is null;

    public static readonly AuditOutcome Pass = new((AuditFault?)null);
}
