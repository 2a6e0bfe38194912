using Quillbeam.Server.Game.Computer;

namespace Quillbeam.Server.Game;

/// <summary>
/// One player's game requests as a host answers them: the server alone in its tables, a cluster in
/// the player's grain. <see cref="GameRequests"/> is the one table that reads the wire for both.
/// </summary>
internal interface IGameDesk
{
    /// <summary>The longest match chat message this host takes.</summary>
    int ChatMaxLength { get; }

    /// <summary>The server's turn length, for a game request that names none.</summary>
    TimeSpan TurnLength { get; }

    /// <summary>"DEPLOY", as read: the arrangement, or null with the refusal (which forgets the one kept before).</summary>
    ValueTask Deploy(Rules.Deployment? deployment, string? refusal);

    /// <summary>"QV": pair with the longest-waiting player who asked for the same turn length, or wait.</summary>
    ValueTask RequestGame(TimeSpan turnLength);

    ValueTask RequestComputerGame(ComputerLevel level, TimeSpan turnLength);

    /// <summary>"CQV": stop waiting for an opponent.</summary>
    ValueTask LeaveQueue();

    /// <summary>"CHALLENGE": a game offered to the player with this public id.</summary>
    ValueTask Challenge(string? pid, Friends.GameTerms terms);

    /// <summary>"ACCEPT": takes a challenge made to this player; the game starts.</summary>
    ValueTask Accept(string? challengeId);

    /// <summary>"DECLINE": says no to a challenge made to this player.</summary>
    ValueTask Decline(string? challengeId, string? reason);

    /// <summary>"INVITE": a code for a friend to join a game with.</summary>
    ValueTask Invite(Friends.GameTerms terms);

    /// <summary>"JOIN": starts the game of a friend's invitation code.</summary>
    ValueTask Join(string? code);

    /// <summary>"REMATCH": asks to play the game just finished again, sides swapped.</summary>
    ValueTask Rematch();

    /// <summary>A request to the current game; refused when there is none.</summary>
    ValueTask Act(SeatAction action);

    void Refuse(string code, string msg);

    /// <summary>"LIVE": the running games anyone may watch.</summary>
    ValueTask ListLive();

    /// <summary>"WATCH": follow this game (the only one watched from now on).</summary>
    ValueTask Watch(string gameId);

    /// <summary>"UNWATCH": stop watching; answered even when nothing was watched.</summary>
    ValueTask Unwatch();
}
