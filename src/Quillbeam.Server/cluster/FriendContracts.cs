namespace Quillbeam.Server.Cluster;

// What crosses between nodes for games players agree on among themselves: the one book of them, and
// what it asks of a player's grain. The terms travel as their two parts, the seekers as the queue's.

/// <summary>The cluster's one book of challenges, invitation codes and rematch offers (the shared <c>FriendBook</c>).</summary>
public interface IFriendsGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>Answers the challenge's id, or the refusal (see <c>FriendBook.Challenge</c>).</summary>
    Task<FriendAnswer> Challenge(Seeker from, string? target, int state, bool blocked, long turnMs, bool rated);

    /// <returns>the refusal, or null when the game starts</returns>
    Task<string?> Accept(Seeker accepter, string? challengeId);

    /// <returns>the refusal, or null when the challenger was told</returns>
    Task<string?> Decline(string accountKey, string? challengeId, string? reason);

    Task<string> Invite(Seeker from, long turnMs, bool rated);

    /// <returns>the refusal, or null when the game starts</returns>
    Task<string?> Join(Seeker joiner, string? code);

    /// <returns>the refusal, or null when the offer stands or the game starts</returns>
    Task<string?> Rematch(Seeker asker);

    /// <summary>A game between these two accounts ended: either may ask to play it again for a while.</summary>
    [Orleans.Concurrency.OneWay]
    Task Finished(string first, string second, long turnMs, bool rated, int ending);

    /// <summary>The account starts another game or goes offline: its open agreements lapse.</summary>
    Task Left(string accountKey);
}

/// <summary>A book's answer: a value (a challenge's id) or the refusal.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record FriendAnswer(
    [property: Orleans.Id(0)] string? Value,
    [property: Orleans.Id(1)] string? Refusal);

/// <summary>A player's grain as the book reaches it.</summary>
public interface IFriendSeatGrain : Orleans.IGrainWithStringKey
{
    /// <summary>Whether the account has a connection now; read beside its turns, as it changes nothing.</summary>
    [Orleans.Concurrency.AlwaysInterleave]
    Task<bool> Online();

    /// <summary>A push of the book for the account's current connection.</summary>
    [Orleans.Concurrency.OneWay]
    Task Tell(ClientPush push);
}
