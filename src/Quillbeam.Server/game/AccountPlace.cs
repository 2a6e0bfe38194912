using Quillbeam.Rules;

namespace Quillbeam.Server.Game;

/// <summary>
/// One account's place in the games, the same on both hosts: the arrangement it keeps for its next
/// game, its wait for an opponent, the game and seat it has, the connection that game talks to, and
/// how often that seat changed windows; and what a request comes to given all that, which refusal
/// first. The server alone holds one per account in its tables, under its lock; a cluster holds one in
/// the account's grain. The host does the rest: the queue, the games, the connections.
/// </summary>
/// <typeparam name="TConnection">how the host names a connection of the account</typeparam>
/// <typeparam name="TGame">how the host names a game</typeparam>
internal sealed class AccountPlace<TConnection, TGame>(string accountKey, Accounts.RateWindow takeovers)
    where TConnection : class
{
    private static readonly EqualityComparer<TConnection> SameConnection = EqualityComparer<TConnection>.Default;

    public string AccountKey => accountKey;

    /// <summary>The arrangement of the last accepted "DEPLOY"; a refused one forgets it, so no stale game starts.</summary>
    public Deployment? Kept { get; private set; }

    /// <summary>The ticket of the wait for an opponent, while there is one.</summary>
    public Guid? Waiting { get; private set; }

    /// <summary>The account's game (running, or over with its chat still open) and its seat there.</summary>
    public (TGame Game, int Seat)? Seated { get; private set; }

    /// <summary>The connection that asked for the wait or holds the seat (or held it, until its link dropped).</summary>
    public TConnection? Current { get; set; }

    /// <summary>"DEPLOY", as the request table read it.</summary>
    public void Deploy(Deployment? deployment) => Kept = deployment;

    /// <summary>
    /// Whether the account's running game has its seat on another connection: then this one may start
    /// no game of its own. The host says whether the game still runs (a game that is over, its chat
    /// still open, lets the account play again); asked only when this connection holds no seat, as a
    /// cluster asks its store.
    /// </summary>
    public bool PlaysElsewhere(TConnection from, Func<bool> gameRuns) => !Holds(from) && gameRuns();

    /// <summary>"QV": null when the request may go to the queue.</summary>
    public string? RefusedQueue(TConnection from, Func<bool> gameRuns) =>
        PlayerRules.RefusedStart(PlaysElsewhere(from, gameRuns)) ?? PlayerRules.RefusedGame(Waiting is not null, Kept is not null);

    /// <summary>"QVA" (answered under "QV"): null when the game may start.</summary>
    public string? RefusedComputerGame(TConnection from, Func<bool> gameRuns) =>
        PlayerRules.RefusedStart(PlaysElsewhere(from, gameRuns)) ?? PlayerRules.RefusedComputerGame(Kept is not null);

    /// <summary>"CHALLENGE", "INVITE", "ACCEPT", "JOIN", "REMATCH": the arrangement first, then the game elsewhere.</summary>
    public string? RefusedAgreement(TConnection from, Func<bool> gameRuns) =>
        Kept is null ? PlayerRules.DeployFirst : PlayerRules.RefusedStart(PlaysElsewhere(from, gameRuns));

    /// <summary>"CQV": null when there is a wait to end.</summary>
    public string? RefusedLeavingQueue() => PlayerRules.RefusedLeaving(Waiting is not null);

    /// <summary>
    /// A seat's request from this connection: refused while it watches a game, and when it holds no
    /// seat (another connection of the account took it over, or there is no game); otherwise the seat.
    /// </summary>
    public (TGame Game, int Seat)? SeatFor(TConnection from, bool watching, out string? refusal)
    {
        refusal = watching ? PlayerRules.Watching
            : Seated is null || !Holds(from) ? PlayerRules.NotPlaying(Waiting is not null)
            : null;
        return refusal is null ? Seated : null;
    }

    /// <summary>
    /// A sign-in of this connection that would take the running game's seat: null when it may (the seat
    /// is its own already, or the limit has room), else the refusal under "RESUME"; the seat stays.
    /// </summary>
    public string? RefusedTakeover(TConnection from) =>
        Holds(from) || takeovers.TryTake(accountKey) is not { } wait ? null : PlayerRules.TooManyTakeovers(wait);

    /// <summary>A wait for an opponent begins for this connection; its ticket.</summary>
    public Guid Wait(TConnection from)
    {
        Current = from;
        var ticket = Guid.NewGuid();
        Waiting = ticket;
        return ticket;
    }

    /// <summary>A wait the host's queue still holds under this ticket is this connection's again (the host lost track of it).</summary>
    public void WaitAgain(Guid ticket, TConnection from)
    {
        Current = from;
        Waiting = ticket;
    }

    /// <summary>The wait ends (paired, withdrawn, lapsed); its ticket, for the host's queue.</summary>
    public Guid? StopWaiting()
    {
        var ticket = Waiting;
        Waiting = null;
        return ticket;
    }

    /// <summary>The account has this seat of this game now, for this connection (none: it is away).</summary>
    public void Sit(TGame game, int seat, TConnection? from)
    {
        Seated = (game, seat);
        Current = from;
    }

    /// <summary>
    /// The account lets go of its game (for another, or it signed out): the game before, for the host
    /// to tell (running, it is lost; over, its chat ends).
    /// </summary>
    public (TGame Game, int Seat)? Leave()
    {
        var left = Seated;
        Seated = null;
        return left;
    }

    private bool Holds(TConnection from) => Current is { } current && SameConnection.Equals(current, from);
}
