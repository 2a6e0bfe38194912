using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Cluster;

// A player's side of the games agreed among players: the cluster's one book decides; this grain
// finds out what the book cannot know (who the other is, whether he is online, blocks) and keeps a
// ticket for each agreement it entered, so the agreed game's first word seats the player.
internal sealed partial class PlayerGrain : IFriendSeatGrain
{
    private readonly HashSet<Guid> _agreements = new();

    private IFriendsGrain Friends => grains.GetGrain<IFriendsGrain>(0);

    public Task<bool> Online() => Task.FromResult(_connections.Count > 0);

    public Task Tell(ClientPush push)
    {
        // A player who asked for nothing yet has no current connection: each of his windows hears it.
        foreach (var connection in _place.Current is { } current ? [current] : _connections.Keys.ToList())
        {
            if (_connections.TryGetValue(connection, out var observer))
                Send(connection, observer, push);
        }
        return Task.CompletedTask;
    }

    private async Task Challenge(string connection, PlayerCard card, string? pid, GameTerms terms)
    {
        if (Entering(connection, card, "CHALLENGE", terms) is not { } seeker)
            return;
        var players = context.Games.Players;
        var target = pid is null ? null : players.AccountOf(pid);
        var state = target is null ? TargetState.Unknown
            : target == AccountKey ? TargetState.Free // the book refuses it; a grain does not wait on itself
            : !await grains.GetGrain<IFriendSeatGrain>(target).Online() ? TargetState.Offline
            : context.Journal.RunningGameOf(target) is not null ? TargetState.Playing
            : TargetState.Free;
        var blocked = target is not null && (players.Blocks(AccountKey, pid!) || players.Blocks(target, card.Pid));
        var answer = await Friends.Challenge(seeker, target, (int)state, blocked, seeker.TurnMs, terms.Rated);
        if (answer.Refusal is { } refusal)
        {
            _agreements.Remove(seeker.Ticket);
            Refuse(connection, "CHALLENGE", refusal);
        }
        else
            Tell(connection, "CHALLENGE", FriendPayloads.ChallengeId(answer.Value!));
    }

    private async Task Invite(string connection, PlayerCard card, GameTerms terms)
    {
        if (Entering(connection, card, "INVITE", terms) is not { } seeker)
            return;
        var code = await Friends.Invite(seeker, seeker.TurnMs, terms.Rated);
        Tell(connection, "INVITE", FriendPayloads.Invitation(code, terms, context.Games.InvitationLapse));
    }

    private async Task Decline(string connection, string? challengeId, string? reason)
    {
        if (await Friends.Decline(AccountKey, challengeId, reason) is { } refusal)
            Refuse(connection, "DECLINE", refusal);
        else
            Tell(connection, "DECLINE", FriendPayloads.ChallengeId(challengeId!));
    }

    // "ACCEPT", "JOIN" and "REMATCH": the game, when the book starts it, seats this player by his ticket.
    private async Task Agree(string connection, PlayerCard card, string code, Func<Seeker, Task<string?>> ask)
    {
        if (Entering(connection, card, code, null) is not { } seeker)
            return;
        if (await ask(seeker) is { } refusal)
        {
            _agreements.Remove(seeker.Ticket);
            Refuse(connection, code, refusal);
        }
    }

    // The player's side of an agreement: his card, the arrangement he has now and a fresh ticket.
    private Seeker? Entering(string connection, PlayerCard card, string code, GameTerms? terms)
    {
        if (_place.RefusedAgreement(connection, _gameRuns) is { } refusal)
        {
            Refuse(connection, code, refusal);
            return null;
        }
        var ticket = Guid.NewGuid();
        _agreements.Add(ticket);
        var turn = terms?.TurnLength ?? TurnLength;
        return new Seeker(card, Seeker.Squares(_place.Kept!), ticket, connection, (long)turn.TotalMilliseconds);
    }
}
