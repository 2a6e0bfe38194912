using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Quillbeam.Rules;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One game of the cluster: the same <see cref="Match"/> (referee, clock, grace, draw offer, match
/// chat) as on a single server, driven inside the grain's turns. Orleans keeps one activation per game
/// in the whole cluster, so exactly one match accepts its moves; each call, the computer's choice and
/// the match's deadline (the grain's one timer) is a turn of the activation, in which the match's
/// effects are carried out, its journal writes awaited. An activation that finds no match (its node
/// was lost) rebuilds it from the store, as a restarted server does.
/// </summary>
// On the node of the player who started it (the second of a pair, or the one playing the computer):
// games spread as players arrive, and at least one player's pushes need no hop.
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class GameGrain(ClusterContext context, IGrainFactory grains) : Grain, IGameGrain
{
    private readonly GrainSeat?[] _seats = new GrainSeat?[2];
    private Match? _match;
    private IGameJournal _journal = null!;
    private bool _restoreTried;
    private GrainDeadline? _deadline;
    private ILogger? _log;

    private ILogger Log => _log ??= context.Loggers.CreateLogger("Quillbeam.Games");

    private Guid Id => this.GetPrimaryKey();

    private DateTimeOffset Now => context.Time.GetUtcNow();

    public Task StartBetween(Seeker first, Seeker second) => StartAgreed(first, second, rated: true);

    public async Task StartAgreed(Seeker first, Seeker second, bool rated)
    {
        if (_match is not null)
            return;
        _restoreTried = true;
        var a = Seat(0, first);
        var b = Seat(1, second);
        await BeginAsync(new Match(a, b, first.Deployment(), second.Deployment(), context.Games, rated, Id.ToString("N"),
            turnLength: TurnOf(second)));
        await Apply((m, now) => m.Start(now));
    }

    public async Task StartAgainstComputer(Seeker player, string level)
    {
        if (_match is not null)
            return;
        _restoreTried = true;
        var seat = Seat(0, player);
        var computer = NewComputer(ComputerLevels.Parse(level), null);
        await BeginAsync(new Match(seat, computer, player.Deployment(), computer.Deployment, context.Games, rated: false, Id.ToString("N"),
            turnLength: TurnOf(player)));
        SeatComputer(computer, 1);
        await Apply((m, now) => m.Start(now));
    }

    public Task Act(int seat, SeatRequest request)
    {
        var action = request.ToAction();
        return Apply((m, now) => action.ApplyTo(m, seat, now));
    }

    public Task ComputerChose(int seat, ChosenMove move) =>
        Apply((m, now) => m.ComputerChose(seat, new Square(move.FromRow, move.FromCol), new Square(move.ToRow, move.ToCol), move.Due, now));

    public Task Drop(int seat, string connection) => Apply((m, now) =>
    {
        if (_seats[seat] is { } held && held.Connection == connection)
            m.Drop(seat, held, now);
    });

    public async Task<Guid?> Rejoin(int seat, PlayerCard card, string connection)
    {
        if (await CurrentAsync(rejoining: seat) is null)
            return null;
        var taker = new GrainSeat(grains.GetGrain<IPlayerGrain>(card.AccountKey), card, Id, seat, Guid.Empty, connection);
        _seats[seat] = taker;
        await Apply((m, now) => m.Rejoin(seat, taker, now));
        return taker.Stream;
    }

    public Task Leave(int seat, bool forNewGame) => Apply((m, now) => m.Leave(seat, forNewGame, now));

    public async Task Ensure() => await CurrentAsync();

    private async Task BeginAsync(Match match)
    {
        _journal = new FencedJournal(context.Journal, context.Claims, await context.Claims.ClaimNew(Id.ToString("N")));
        _match = match;
    }

    // The computer's choice comes back as a call of its own: a hard search answers from a search
    // worker, outside any turn, and a call is the turn Orleans gives it.
    private void SeatComputer(ComputerOpponent computer, int seat)
    {
        var self = this.AsReference<IGameGrain>();
        computer.Join(seat, (from, to, due) => _ = self.ComputerChose(seat, new ChosenMove(from.Row, from.Col, to.Row, to.Col, due)));
    }

    private async Task Apply(Action<Match, DateTimeOffset> request)
    {
        if (await CurrentAsync() is not { } match)
            return; // a game the store no longer holds: the player's grain has told him
        request(match, Now);
        await CarryOut(match);
    }

    private async Task CarryOut(Match match)
    {
        var effects = match.TakeEffects();
        if (effects.Count > 0 && !await MatchOutput.CarryOut(effects, _journal, OnError, ending => { Closed(ending); OfferRematch(match, ending); }))
        {
            // A node that was cut off came back with its old copy: the store has the game's moves from
            // the copy that took over, and this one goes quiet and leaves.
            Log.LogWarning("Game {Game}: another node holds it now; this copy stops", Id);
            _match = null;
            _deadline?.Stop();
            DeactivateOnIdle();
            return;
        }
        KeepListed(match);
        Arm(match);
    }

    // A game between two players may be played again for a while; the book of agreed games keeps the offer.
    private void OfferRematch(Match match, GameEnding ending)
    {
        if (match.Accounts.Any(a => a.Length == 0))
            return;
        _ = grains.GetGrain<IFriendsGrain>(0).Finished(match.Accounts[0], match.Accounts[1],
            (long)match.TurnLength.TotalMilliseconds, match.Rated, (int)ending);
    }

    // The grain's one timer follows the match's next deadline; its tick is a turn like any call.
    private void Arm(Match match) => (_deadline ??= new GrainDeadline(this, OnDeadline)).Follow(match.Deadline, Now);

    private Task OnDeadline(CancellationToken cancel)
    {
        _deadline!.Fired(); // armed again from the deadline as it stands after this tick
        return Apply((m, now) => m.Tick(now));
    }

    // A seeker from a node that does not send a length yet plays the server's own.
    private TimeSpan? TurnOf(Seeker seeker) => seeker.TurnMs > 0 ? seeker.TurnLength : null;

    private GrainSeat Seat(int seat, Seeker seeker) => _seats[seat] =
        new GrainSeat(grains.GetGrain<IPlayerGrain>(seeker.Card.AccountKey), seeker.Card, Id, seat, seeker.Ticket, seeker.Connection);

    // The match in memory, or the one the store still has running (once per activation). The seat
    // whose return brought it back is not told: a second rejoin would cut off the first one's pushes.
    private async Task<Match?> CurrentAsync(int? rejoining = null)
    {
        if (_match is not null || _restoreTried)
            return _match;
        _restoreTried = true;
        var saved = context.Journal.RunningGame(Id.ToString("N"));
        if (saved is null)
            return null;
        var seats = new IGamePlayer[2];
        for (var seat = 0; seat < 2; seat++)
        {
            seats[seat] = saved.Players[seat] is { } player
                ? new AbsentPlayer(player)
                : NewComputer(saved.Start.Seats[seat].Computer ?? ComputerLevel.Normal, saved.Start.Deployments[seat]);
        }
        var match = Match.Restore(saved, seats, context.Games);
        if (match is null)
        {
            OnError(new InvalidDataException($"game {saved.Start.GameId} does not replay; it is closed"));
            await context.Journal.Ended(new GameEnd(saved.Start.GameId, GameEnding.Abandoned, -1, Now, null));
            return null;
        }
        await BeginAsync(match);
        for (var seat = 0; seat < 2; seat++)
        {
            if (seats[seat] is ComputerOpponent computer)
                SeatComputer(computer, seat);
        }
        match.Restart(Now);
        await CarryOut(match);
        Log.LogInformation("Game {Game} brought back from the store", saved.Start.GameId);
        // Its players may still be connected (on other nodes): they take their seats again at once.
        for (var seat = 0; seat < 2; seat++)
            if (saved.Players[seat] is { } player && seat != rejoining)
                _ = grains.GetGrain<IPlayerGrain>(player.AccountKey).GameRestored(Id, seat);
        return _match;
    }

    private ComputerOpponent NewComputer(ComputerLevel level, Deployment? deployment) =>
        new(context.Time, context.Games, Random.Shared.Next(), level, level == ComputerLevel.Hard ? context.Searches.Value : null, deployment);

    private void OnError(Exception e)
    {
        if (e is not GameSupersededException)
            Log.LogError("A game failed: {Error} at {Site}", e.GetType().Name, Routing.LogText.Site(e));
    }
}
