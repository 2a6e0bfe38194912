namespace Quillbeam.Server.Cluster;

/// <summary>
/// Which copy of a game may write it: each copy that starts or brings back a game claims it and gets
/// a number higher than any before, so a copy whose node stood still while another took over finds
/// its number passed and is refused, even when the new copy has not moved yet.
/// </summary>
internal interface IGameClaims
{
    /// <summary>
    /// Whether the claims live in the journal's own database, so a move's write can check its copy's
    /// claim itself (<see cref="ISharedJournal.Moved(Game.GameMove, long)"/>) instead of a query first.
    /// </summary>
    bool CheckedInMoveWrite { get; }

    /// <summary>This copy's number for the game, higher than every earlier copy's.</summary>
    ValueTask<long> Claim(string gameId);

    /// <summary>
    /// The number of the first copy of a game that starts now (its id is new, so no copy came
    /// before). Where the claims live in the journal's database the start's own write records it
    /// (<see cref="ISharedJournal.Started(Game.GameStart, long)"/>): a game's start then costs no
    /// commit of its own before its first push.
    /// </summary>
    ValueTask<long> ClaimNew(string gameId);

    /// <summary>Whether no later copy has claimed the game.</summary>
    ValueTask<bool> Holds(string gameId, long holder);

    /// <summary>The game ended: its claim goes (a copy that still writes finds none and is refused).</summary>
    ValueTask Release(string gameId);
}
