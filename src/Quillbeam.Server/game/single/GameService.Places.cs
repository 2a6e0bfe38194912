using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Game.Single;

// The tables of the games service: each account's place, the connections that know it, the queue
// and the games' end. Everything here runs under the service's lock, but for what a caller tells a
// game once he has released it.
internal sealed partial class GameService
{
    // The account's place, made when one of its connections first comes, and known to that connection.
    private AccountPlace<IGamePlayer, HostedMatch> Place(IGamePlayer player)
    {
        if (_players.TryGetValue(player, out var known))
            return known.Place;
        known = PlaceOf(player.AccountKey);
        known.Connections++;
        _players[player] = known;
        return known.Place;
    }

    private Known PlaceOf(string account)
    {
        if (!_places.TryGetValue(account, out var known))
            _places[account] = known = new Known(new AccountPlace<IGamePlayer, HostedMatch>(account, _takeovers));
        return known;
    }

    // A place that no connection knows and that holds nothing (no wait, no seat to come back to) goes.
    private void Forget(Known known)
    {
        var place = known.Place;
        if (known.Connections <= 0 && place.Waiting is null && place.Seated is null)
            _places.Remove(place.AccountKey);
    }

    // Whether the account's game still runs: a game that is over (its chat still open) lets it play again.
    private bool GameRuns(AccountPlace<IGamePlayer, HostedMatch> place) =>
        place.Seated is { } seated && _live.ContainsKey(seated.Game.Match.Id);

    private bool WatchesFrom(IGamePlayer player) =>
        _watching.TryGetValue(player.AccountKey, out var watched) && watched.Owner == player && watched.Spectator.Watching;

    private void Enqueue(QueueEntry entry)
    {
        _tickets[entry.Ticket] = _waiting.AddLast(entry);
        var ticket = entry.Ticket;
        entry.Timer = _time.CreateTimer(_ => GiveUpWaiting(ticket), null, _settings.QueueWait, Timeout.InfiniteTimeSpan);
    }

    // The account's wait leaves the queue (paired, withdrawn, lapsed, or given up for another game).
    private QueueEntry? StopWaiting(AccountPlace<IGamePlayer, HostedMatch> place)
    {
        if (place.StopWaiting() is not { } ticket || !_tickets.Remove(ticket, out var node))
            return null;
        _waiting.Remove(node);
        node.Value.Timer?.Dispose();
        return node.Value;
    }

    // As the account's game starts: a wait of another window of it stops ("SQV"), so the account never
    // has two games running.
    private void EndWait(AccountPlace<IGamePlayer, HostedMatch> place, IGamePlayer starting)
    {
        if (StopWaiting(place) is { } ended && !ReferenceEquals(ended.Player, starting))
            ended.Player.Push("SQV", new JsonObject());
    }

    private void GiveUpWaiting(Guid ticket)
    {
        IGamePlayer waiter;
        lock (_lock)
        {
            if (!_tickets.TryGetValue(ticket, out var node))
                return; // paired or withdrawn meanwhile
            waiter = node.Value.Player;
            StopWaiting(node.Value.Place);
        }
        waiter.Push("SQV", new JsonObject());
    }

    // Outside the lock: the game left (for a new one, or by signing out) hears it on its strand.
    private static void Leave((HostedMatch Game, int Seat)? left, bool forNewGame)
    {
        if (left is not { } game)
            return;
        game.Game.Post((m, now) => m.Leave(game.Seat, forNewGame, now));
    }

    private HostedMatch Host(Match match) => new(match, _time, Journal, _onError, _over);

    // A game that starts (or comes back) seats its human players' accounts, each for the connection
    // given (none for a restored game: its players are away until they sign in).
    private void Register(HostedMatch match, IGamePlayer? first, IGamePlayer? second)
    {
        for (var seat = 0; seat < 2; seat++)
        {
            var account = match.Accounts[seat];
            if (account.Length == 0)
                continue;
            _endings.Remove(account);
            PlaceOf(account).Place.Sit(match, seat, seat == 0 ? first : second);
        }
        _live[match.Match.Id] = match;
    }

    // On the game's strand, once it is over: a player who was away when it ended lets go of it, and is
    // shown the end when he comes back.
    private void GameOver(HostedMatch match, GameEnding ending)
    {
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            NoLongerLive(match);
            foreach (var (account, _) in _endings.Where(e => e.Value.Until <= now).ToList())
                _endings.Remove(account);
            for (var seat = 0; seat < 2; seat++)
            {
                var account = match.Accounts[seat];
                if (account.Length == 0 || !_places.TryGetValue(account, out var known) || known.Place.Seated?.Game != match
                    || !match.Match.IsAway(seat))
                    continue;
                known.Place.Leave();
                known.Place.Current = null;
                if (ending != GameEnding.Abandoned)
                    _endings[account] = (match, seat, now + _settings.EndingKept);
                Forget(known);
            }
        }
        OfferRematch(match, ending);
    }

    private sealed class Known(AccountPlace<IGamePlayer, HostedMatch> place)
    {
        public AccountPlace<IGamePlayer, HostedMatch> Place { get; } = place;

        /// <summary>How many of the server's connections know the place.</summary>
        public int Connections { get; set; }
    }

    /// <summary>A wait in the queue: whose, from which connection, with the arrangement and length of the request.</summary>
    private sealed class QueueEntry(AccountPlace<IGamePlayer, HostedMatch> place, IGamePlayer player, Guid ticket, Deployment deployment, TimeSpan length)
    {
        public AccountPlace<IGamePlayer, HostedMatch> Place { get; } = place;
        public IGamePlayer Player { get; } = player;
        public Guid Ticket { get; } = ticket;
        public Deployment Deployment { get; } = deployment;
        public TimeSpan Length { get; } = length;
        public ITimer? Timer { get; set; }
    }
}
