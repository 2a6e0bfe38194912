using Orleans;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The cluster's games that players agree on: the same <see cref="FriendBook{T}"/> as on one server,
/// driven in this grain's turns, its next lapse the grain's one timer. One grain for the cluster, as
/// the queue is one, so a challenge or a code finds its other side whichever node either player is on.
/// The player's grains ask; the games it agrees start as the queue's do, each player's grain seated by
/// the game's first word (the seeker's ticket).
/// </summary>
internal sealed class FriendsGrain(ClusterContext context, IGrainFactory grains) : Grain, IFriendsGrain
{
    private FriendBook<Seeker>? _book;
    private GrainDeadline? _deadline;

    private FriendBook<Seeker> Book => _book ??= new FriendBook<Seeker>(context.Games);

    private DateTimeOffset Now => context.Time.GetUtcNow();

    public async Task<FriendAnswer> Challenge(Seeker from, string? target, int state, bool blocked, long turnMs, bool rated)
    {
        var id = Book.Challenge(Entrant(from), target, (TargetState)state, blocked, Terms(turnMs, rated), Now, out var refusal);
        await CarryOut();
        return new FriendAnswer(id, refusal);
    }

    public Task<string?> Accept(Seeker accepter, string? challengeId) => Answer(Book.Accept(Entrant(accepter), challengeId, Now));

    public Task<string?> Decline(string accountKey, string? challengeId, string? reason) =>
        Answer(Book.Decline(accountKey, challengeId, reason, Now));

    public async Task<string> Invite(Seeker from, long turnMs, bool rated)
    {
        var code = Book.Invite(Entrant(from), Terms(turnMs, rated), Now);
        await CarryOut();
        return code;
    }

    public Task<string?> Join(Seeker joiner, string? code) => Answer(Book.Join(Entrant(joiner), code, Now));

    public Task<string?> Rematch(Seeker asker) => Answer(Book.Rematch(Entrant(asker), Now));

    public Task Finished(string first, string second, long turnMs, bool rated, int ending)
    {
        Book.Finished(first, second, Terms(turnMs, rated), (Game.Matches.GameEnding)ending, Now);
        return CarryOut();
    }

    public Task Left(string accountKey)
    {
        Book.Left(accountKey);
        return CarryOut();
    }

    private async Task<string?> Answer(string? refusal)
    {
        await CarryOut();
        return refusal;
    }

    private async Task CarryOut()
    {
        foreach (var effect in Book.TakeEffects())
        {
            switch (effect)
            {
                case FriendPush<Seeker> push:
                    _ = grains.GetGrain<IFriendSeatGrain>(push.AccountKey).Tell(ClientPush.Of(push.En, push.Data));
                    break;
                case FriendStart<Seeker> start:
                    var turnMs = (long)start.Terms.TurnLength.TotalMilliseconds;
                    await grains.GetGrain<IGameGrain>(Guid.NewGuid()).StartAgreed(
                        start.First.Handle with { TurnMs = turnMs }, start.Second.Handle with { TurnMs = turnMs }, start.Terms.Rated);
                    break;
            }
        }
        (_deadline ??= new GrainDeadline(this, OnDeadline)).Follow(Book.Deadline, Now);
    }

    private Task OnDeadline(CancellationToken cancel)
    {
        _deadline!.Fired();
        Book.Tick(Now);
        return CarryOut();
    }

    private static Entrant<Seeker> Entrant(Seeker seeker) =>
        new(seeker.Card.AccountKey, seeker.Card.Pid, FriendPayloads.Card(seeker.Card.Pid, seeker.Card.Name, seeker.Card.Pp,
            seeker.Card.Stars, seeker.Card.Rating), seeker);

    private static GameTerms Terms(long turnMs, bool rated) => new(TimeSpan.FromMilliseconds(turnMs), rated);
}
