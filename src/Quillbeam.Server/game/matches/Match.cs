using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Rules.Proof;

namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// One game between two seats: the referee's board, the turn clock, the draw offer, the match chat,
/// and the seats' connections (a seat whose connection closed is held for a grace period). Every
/// change runs on the game's strand, so each player sees every push in the same order; every
/// accepted move is in the journal before its verdict goes out.
/// </summary>
internal sealed partial class Match
{
    private readonly IGamePlayer[] _seats;
    private readonly string[] _aliases;
    private readonly Deployment[] _deployments;
    private readonly string[] _salts;
    private readonly string[] _commitments;
    private readonly bool[] _attached = [true, true]; // still part of the game (its chat included)
    private readonly bool[] _present = [true, true];  // its connection is here; false while held for a return
    private readonly Referee _referee;
    private readonly Strand _strand;
    private readonly MatchServices _services;
    private readonly bool _rated;
    // Every verdict as played, kept small (a game holds hundreds for its whole life); its JSON is
    // written again for the few who ask for the game's moves (a seat taken back, a restored computer).
    private readonly List<PlayedMove> _verdicts = new();
    private readonly JsonObject?[] _endings = new JsonObject?[2]; // each seat's "WD", kept for a late return
    private ITimer? _clock;
    private int _turnSerial;
    private DateTimeOffset _turnEnds;
    private int _drawOfferBy = -1;
    private bool _started;
    private bool _over; // "WD" is out; the seats may still chat

    public Match(IGamePlayer first, IGamePlayer second, Deployment firstDeployment, Deployment secondDeployment,
        MatchServices services, bool rated, string? id = null, string[]? aliases = null, string[]? salts = null)
    {
        Id = id ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _seats = [first, second];
        Accounts = [first.AccountKey, second.AccountKey];
        _aliases = aliases ?? [NewAlias(), NewAlias()];
        _deployments = [firstDeployment, secondDeployment];
        // The server binds itself to both arrangements before the first move; the salts stay secret
        // until the end, so the commitments say nothing of where any piece stands.
        _salts = salts ?? [ArrangementCommitment.NewSalt(), ArrangementCommitment.NewSalt()];
        _commitments = [Commit(0), Commit(1)];
        _referee = new Referee(firstDeployment, secondDeployment);
        _services = services;
        _rated = rated;
        _strand = new Strand(services.OnError);
    }

    /// <summary>The game's key in the journal.</summary>
    public string Id { get; }

    /// <summary>Each seat's account key ("" for the computer), fixed for the life of the game.</summary>
    public string[] Accounts { get; }

    /// <summary>Whether the seat's connection is gone while it is held; read on the strand (the end callback).</summary>
    public bool IsAway(int seat) => !_present[seat];

    private GameSettings Settings => _services.Settings;

    private TimeProvider Time => _services.Time;

    /// <summary>
    /// Queues the start: it is stored, both players hear the game is on, then the first turn begins.
    /// Queued under the caller's lock so that nothing of the game can come before it; <see cref="Run"/> plays it.
    /// </summary>
    public void QueueStart() => _strand.Enqueue(async () =>
    {
        await Write(_services.Journal.Started(new GameStart(Id,
            [SeatRecord(0), SeatRecord(1)],
            _deployments, Settings.TurnLength, Time.GetUtcNow(), _salts)));
        if (_over)
            return; // a seat left in the instant between pairing and start
        _started = true;
        Settings.RunningGamesChanged?.Invoke(1);
        for (var seat = 0; seat < 2; seat++)
        {
            if (_seats[seat] is Computer.ComputerOpponent computer)
                computer.Begin(_referee);
            else
                _seats[seat].Push("QV", GamePayloads.Started(Cards(seat), _referee, seat, _commitments));
        }
        BeginTurn();
    });

    /// <summary>Runs whatever is queued for this game (the start) on the calling thread, unless it is running already.</summary>
    public void Run() => _strand.Drain();

    public void Move(int seat, JsonObject? data) => _strand.Post(async () =>
    {
        if (Refused(seat, "TT"))
            return;
        if (!MoveRequest.TryRead(data, out var from, out var to))
        {
            _seats[seat].Refuse("TT", MoveRequest.Unreadable);
            return;
        }
        await PlayMove(seat, from, to);
    });

    public void Move(int seat, Square from, Square to) => _strand.Post(async () =>
    {
        if (!Refused(seat, "TT"))
            await PlayMove(seat, from, to);
    });

    public void OfferDraw(int seat) => _strand.Post(() =>
    {
        if (Refused(seat, "DR", turnMatters: false))
            return;
        if (_drawOfferBy >= 0)
        {
            _seats[seat].Refuse("DR", "A draw offer is already open");
            return;
        }
        _drawOfferBy = seat;
        PushBoth("DR", () => GamePayloads.DrawOffered(seat));
    });

    public void AcceptDraw(int seat) => _strand.Post(async () =>
    {
        if (Refused(seat, "DRC", turnMatters: false))
            return;
        if (_drawOfferBy != 1 - seat)
        {
            _seats[seat].Refuse("DRC", "There is no draw offer to accept");
            return;
        }
        await Finish(GameEnding.Draw, 1 - seat);
    });

    public void Surrender(int seat) => _strand.Post(async () =>
    {
        if (!Refused(seat, "SURRENDER", turnMatters: false))
            await Finish(GameEnding.Surrender, 1 - seat);
    });

    /// <summary>
    /// The seat is gone for good: it asked for a new game, signed out or signed in with another
    /// account. A running game is lost at once; a finished one stops carrying chat for it.
    /// </summary>
    public void Leave(int seat, bool forNewGame) => _strand.Post(async () =>
    {
        if (!_attached[seat])
            return;
        if (!_over)
            await Finish(forNewGame ? GameEnding.LeftForNewGame : GameEnding.Disconnect, 1 - seat);
        _attached[seat] = false;
    });

    public void Chat(int seat, string code, string msg) => _strand.Post(() =>
    {
        if (!_attached[seat])
            return;
        if (!_started)
        {
            _seats[seat].Refuse(code, "Your opponent has not arrived yet");
            return;
        }
        if (!_attached[1 - seat])
        {
            _seats[seat].Refuse(code, "Your opponent has left the game");
            return;
        }
        if (!_present[1 - seat])
        {
            _seats[seat].Refuse(code, "Your opponent is not connected");
            return;
        }
        for (var to = 0; to < 2; to++)
            _seats[to].Push("TC", GamePayloads.Chat(IdFor(seat, to), msg));
    });

    private bool Refused(int seat, string code, bool turnMatters = true)
    {
        if (!_attached[seat])
            return true;
        if (!_started)
        {
            // Only a client guessing ahead can get here: nobody has been told of the game yet.
            _seats[seat].Refuse(code, "The game has not started yet");
            return true;
        }
        if (_over)
        {
            _seats[seat].Refuse(code, "The game is over");
            return true;
        }
        if (turnMatters && _referee.Turn != seat)
        {
            _seats[seat].Refuse(code, "Wait for your turn");
            return true;
        }
        return false;
    }

    private async ValueTask PlayMove(int seat, Square from, Square to)
    {
        var refusal = _referee.Check(seat, from, to);
        if (refusal is not null)
        {
            _seats[seat].Refuse("TT", refusal);
            return;
        }
        var verdict = _referee.Play(from, to);
        // Stored before anyone hears of it: a restart can lose no move that a player has seen.
        await Write(_services.Journal.Moved(new GameMove(Id, _verdicts.Count + 1, seat, from, to, verdict.Result, Time.GetUtcNow())));
        if (_drawOfferBy == 1 - seat)
            _drawOfferBy = -1; // the offer lapses when the other player moves instead of accepting
        var played = new PlayedMove(verdict.Result, seat, from, to);
        _verdicts.Add(played);
        PushBoth("TT", played.Verdict);
        if (verdict.EndsGame)
            await Finish(verdict.ByArrival ? GameEnding.Arrival : GameEnding.OnBoard, verdict.Winner);
        else
            BeginTurn();
    }

    private void BeginTurn()
    {
        _clock?.Dispose();
        var serial = ++_turnSerial;
        var side = _referee.Turn;
        _turnEnds = Time.GetUtcNow() + Settings.TurnLength;
        PushBoth("ST", () => GamePayloads.Turn(side, Settings.TurnLength));
        _clock = Time.CreateTimer(_ => _strand.Post(() => OnClock(serial)), null, Settings.TurnLength, Timeout.InfiniteTimeSpan);
    }

    private async ValueTask OnClock(int serial)
    {
        if (_over || serial != _turnSerial)
            return; // a move or the end of the game came first
        if (!_present[0] && !_present[1])
            await Finish(GameEnding.Abandoned, -1);
        else
            await Finish(GameEnding.Timeout, 1 - _referee.Turn);
    }

    private async ValueTask Finish(GameEnding ending, int winner)
    {
        _over = true;
        if (_started)
            Settings.RunningGamesChanged?.Invoke(-1);
        _referee.Stop();
        _clock?.Dispose();
        _clock = null;
        StopGraceTimers();
        var loser = 1 - winner;
        var payload = ending switch
        {
            GameEnding.Draw => GamePayloads.WinnerDeclared("draw", winner, "draw"),
            GameEnding.Surrender => GamePayloads.WinnerDeclared("fulllose", loser, "surrender"),
            GameEnding.LeftForNewGame => GamePayloads.WinnerDeclared("fulllose", loser, "left"),
            GameEnding.Disconnect => GamePayloads.WinnerDeclared("fullwin", winner, "left"),
            GameEnding.Timeout => GamePayloads.WinnerDeclared("fullwin", winner, "time"),
            GameEnding.Arrival => GamePayloads.WinnerDeclared("fullwin", winner, "arrival"),
            _ => GamePayloads.WinnerDeclared("fullwin", winner, "flag"),
        };
        var rated = _rated && ending != GameEnding.Abandoned
            ? new RatedResult(_seats[0], _seats[1], ending == GameEnding.Draw ? 0.5 : winner == 0 ? 1 : 0)
            : null;
        // Stored (with the ratings) before "WD" goes out, so a ranking asked for after it already
        // counts this game and a restart does not bring it back.
        await Write(_services.Journal.Ended(new GameEnd(Id, ending, winner, Time.GetUtcNow(), rated)));
        for (var seat = 0; seat < 2; seat++)
        {
            if (ending == GameEnding.Abandoned)
                break;
            // The opponent's ranks travel only now, each to the one who may see them.
            var told = payload.DeepClone().AsObject();
            told["reveal"] = GamePayloads.Reveal(_referee, seat);
            // A rated game has moved the ratings: each player hears his own stars as they stand now.
            if (rated is not null)
                told["ranking"] = _seats[seat].Stars;
            told["proof"] = GamePayloads.Proof(_salts, Arrangements());
            _endings[seat] = told;
            // A player who left for a new game is on a fresh screen already, where a result popup would
            // only cover it; a closed connection has nobody to tell.
            if (seat == loser && ending is GameEnding.LeftForNewGame or GameEnding.Disconnect)
                continue;
            if (_attached[seat] && _present[seat])
                _seats[seat].Push("WD", told.DeepClone().AsObject());
        }
        _services.Over(this, ending);
    }

    // A write that fails is logged and the game goes on: players keep their game, a restart may not.
    private async ValueTask Write(ValueTask write)
    {
        try
        {
            await write;
        }
        catch (GameSupersededException)
        {
            _over = true; // another copy holds the game: this one says and does nothing more
            _clock?.Dispose();
            throw;
        }
        catch (Exception e)
        {
            _services.OnError(e);
        }
    }

    private void PushBoth(string en, Func<JsonObject> payload)
    {
        for (var seat = 0; seat < 2; seat++)
        {
            if (_attached[seat] && _present[seat])
                _seats[seat].Push(en, payload());
        }
    }

    private string Commit(int side) => ArrangementCommitment.Compute(_salts[side], ArrangementText.Write(_deployments[side], side))!;

    private string[] Arrangements() => [ArrangementText.Write(_deployments[0], 0), ArrangementText.Write(_deployments[1], 1)];

    private GameSeat SeatRecord(int seat) =>
        new(Accounts[seat], _aliases[seat], (_seats[seat] as Computer.ComputerOpponent)?.Level);

    private JsonObject[] Cards(int viewer) =>
    [
        GamePayloads.Player(IdFor(0, viewer), _seats[0]),
        GamePayloads.Player(IdFor(1, viewer), _seats[1]),
    ];

    // The real `_id` only to its owner; everyone else sees this game's alias.
    private string IdFor(int owner, int viewer) => owner == viewer ? _seats[owner].SecretId : _aliases[owner];

    private static string NewAlias() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
