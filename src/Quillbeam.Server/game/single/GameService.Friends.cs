using Quillbeam.Rules;
using Quillbeam.Server.Game.Friends;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Game.Single;

// Games that players agree on among themselves (challenges, invitations, rematches): the shared
// book decides, under the service's lock; this host finds the players, starts the games and keeps
// the book's one timer on its next lapse.
internal sealed partial class GameService
{
    private FriendBook<Agreed>? _book;
    private readonly Dictionary<string, IGamePlayer> _online = new(StringComparer.Ordinal); // the latest connection of each account
    private ITimer? _bookTimer;
    private DateTimeOffset? _bookArmedFor;

    private FriendBook<Agreed> Book => _book ??= new FriendBook<Agreed>(_settings);

    public void Challenge(IGamePlayer player, string? pid, GameTerms terms)
    {
        // The store is asked before the lock is taken: every request of the server passes that lock.
        var target = pid is null ? null : _settings.Players.AccountOf(pid);
        var blocked = target is not null && (_settings.Players.Blocks(player.AccountKey, pid!)
            || _settings.Players.Blocks(target, player.Pid));
        Agreeing(player, "CHALLENGE", (entrant, now) =>
        {
            var state = target is null ? TargetState.Unknown
                : !_online.ContainsKey(target) ? TargetState.Offline
                : _places.TryGetValue(target, out var known) && GameRuns(known.Place) ? TargetState.Playing
                : TargetState.Free;
            var id = Book.Challenge(entrant, target, state, blocked, terms, now, out var refusal);
            if (id is not null)
                player.Push("CHALLENGE", FriendPayloads.ChallengeId(id));
            return refusal;
        });
    }

    public void Accept(IGamePlayer player, string? challengeId) =>
        Agreeing(player, "ACCEPT", (entrant, now) => Book.Accept(entrant, challengeId, now));

    public void Decline(IGamePlayer player, string? challengeId, string? reason)
    {
        lock (_lock)
        {
            if (Book.Decline(player.AccountKey, challengeId, reason, _time.GetUtcNow()) is { } refusal)
                player.Refuse("DECLINE", refusal);
            else
                player.Push("DECLINE", FriendPayloads.ChallengeId(challengeId!));
            CarryOutBook();
        }
    }

    public void Invite(IGamePlayer player, GameTerms terms) =>
        Agreeing(player, "INVITE", (entrant, now) =>
        {
            var code = Book.Invite(entrant, terms, now);
            player.Push("INVITE", FriendPayloads.Invitation(code, terms, _settings.InvitationLapse));
            return null;
        });

    public void Join(IGamePlayer player, string? code) =>
        Agreeing(player, "JOIN", (entrant, now) => Book.Join(entrant, code, now));

    public void Rematch(IGamePlayer player) =>
        Agreeing(player, "REMATCH", (entrant, now) => Book.Rematch(entrant, now));

    // Each of these needs the player's arrangement, as a game request does; the book's answer and its
    // effects are carried out under the lock, so a game it starts reaches its strand before any leave.
    private void Agreeing(IGamePlayer player, string code, Func<Entrant<Agreed>, DateTimeOffset, string?> request)
    {
        var started = new List<(HostedMatch Match, (HostedMatch, int)?[] Left)>();
        lock (_lock)
        {
            var place = Place(player);
            if (place.RefusedAgreement(player, () => GameRuns(place)) is { } refused)
            {
                player.Refuse(code, refused);
                return;
            }
            var entrant = new Entrant<Agreed>(player.AccountKey, player.Pid, FriendPayloads.Card(player), new Agreed(player, place.Kept!));
            if (request(entrant, _time.GetUtcNow()) is { } refusal)
                player.Refuse(code, refusal);
            started.AddRange(CarryOutBook());
        }
        foreach (var (match, left) in started)
        {
            foreach (var old in left)
                Leave(old, forNewGame: true);
            match.Run();
        }
    }

    // Under the lock. A player who starts another game or goes away takes his open agreements with him.
    private void LeftAgreements(IGamePlayer player)
    {
        if (_book is null || player.AccountKey.Length == 0)
            return;
        _book.Left(player.AccountKey);
        CarryOutBook();
    }

    // Under the lock: the book's pushes, the games it agreed (to be run once the lock is released), its timer.
    private List<(HostedMatch, (HostedMatch, int)?[])> CarryOutBook()
    {
        var started = new List<(HostedMatch, (HostedMatch, int)?[])>();
        foreach (var effect in Book.TakeEffects())
        {
            switch (effect)
            {
                case FriendPush<Agreed> push:
                    if (_online.TryGetValue(push.AccountKey, out var to))
                        to.Push(push.En, push.Data);
                    break;
                case FriendStart<Agreed> start:
                    started.Add(StartAgreed(start.First.Handle, start.Second.Handle, start.Terms));
                    break;
            }
        }
        ArmBook();
        return started;
    }

    private (HostedMatch, (HostedMatch, int)?[]) StartAgreed(Agreed first, Agreed second, GameTerms terms)
    {
        var players = new[] { first.Player, second.Player };
        var left = new (HostedMatch, int)?[2];
        for (var seat = 0; seat < 2; seat++)
        {
            var place = Place(players[seat]);
            EndWait(place, players[seat]);
            left[seat] = place.Leave();
            // A game of his own ends his watching, as asking for one does: the pushes of both would
            // reach the same screen.
            StopWatching(TakeWatch(seat == 0 ? first.Player : second.Player, anyWindow: true));
        }
        var hosted = Host(new Match(first.Player, second.Player, first.Deployment, second.Deployment, _settings,
            terms.Rated, turnLength: terms.TurnLength));
        Register(hosted, first.Player, second.Player);
        hosted.Enqueue((m, now) => m.Start(now));
        return (hosted, left);
    }

    // Under the lock: the one timer follows the book's next lapse.
    private void ArmBook()
    {
        var deadline = _book?.Deadline;
        if (deadline == _bookArmedFor)
            return;
        _bookArmedFor = deadline;
        _bookTimer?.Dispose();
        _bookTimer = deadline is { } due
            ? _time.CreateTimer(_ => BookTick(), null, Max(due - _time.GetUtcNow()), Timeout.InfiniteTimeSpan)
            : null;
    }

    private void BookTick()
    {
        lock (_lock)
        {
            _bookArmedFor = null;
            Book.Tick(_time.GetUtcNow());
            CarryOutBook();
        }
    }

    // On the game's strand as it ends: a game between two players may be played again for a while.
    private void OfferRematch(HostedMatch match, GameEnding ending)
    {
        if (match.Accounts.Any(a => a.Length == 0))
            return;
        lock (_lock)
        {
            Book.Finished(match.Accounts[0], match.Accounts[1], new GameTerms(match.Match.TurnLength, match.Match.Rated), ending,
                _time.GetUtcNow());
            ArmBook();
        }
    }

    private static TimeSpan Max(TimeSpan wait) => wait > TimeSpan.Zero ? wait : TimeSpan.Zero;

    /// <summary>A player as an agreed game seats him: the connection that agreed and the arrangement he had then.</summary>
    private sealed record Agreed(IGamePlayer Player, Deployment Deployment);
}
