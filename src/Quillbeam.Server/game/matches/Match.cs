using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Rules;

namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// One game between two seats: the referee's board, the turn clock, the draw offer and the match chat.
/// Every change runs on the game's strand, so each player sees every push in the same order.
/// </summary>
internal sealed class Match
{
    private readonly IGamePlayer[] _seats;
    private readonly string[] _aliases;
    private readonly bool[] _attached = [true, true];
    private readonly Referee _referee;
    private readonly Strand _strand;
    private readonly TimeProvider _time;
    private readonly GameSettings _settings;
    private readonly IGameResults? _results;
    private readonly Action<Exception> _onError;
    private ITimer? _clock;
    private int _turnSerial;
    private int _drawOfferBy = -1;
    private bool _started;
    private bool _over; // "WD" is out; the seats may still chat

    public Match(IGamePlayer first, IGamePlayer second, Deployment firstDeployment, Deployment secondDeployment,
        TimeProvider time, GameSettings settings, IGameResults? results, Action<Exception> onError)
    {
        _seats = [first, second];
        _aliases = [NewAlias(), NewAlias()];
        _referee = new Referee(firstDeployment, secondDeployment);
        _time = time;
        _settings = settings;
        _results = results;
        _onError = onError;
        _strand = new Strand(onError);
    }

    /// <summary>
    /// Queues the start: both players hear the game is on, then the first turn begins. Queued under
    /// the caller's lock so that nothing of the game can come before it; <see cref="Run"/> plays it.
    /// </summary>
    public void QueueStart() => _strand.Enqueue(() =>
    {
        if (_over)
            return; // a seat left in the instant between pairing and start
        _started = true;
        _settings.RunningGamesChanged?.Invoke(1);
        for (var seat = 0; seat < 2; seat++)
        {
            var players = new[]
            {
                GamePayloads.Player(IdFor(0, seat), _seats[0]),
                GamePayloads.Player(IdFor(1, seat), _seats[1]),
            };
            _seats[seat].Push("QV", GamePayloads.Started(players, _referee, seat));
        }
        BeginTurn();
    });

    /// <summary>Runs whatever is queued for this game (the start) on the calling thread, unless it is running already.</summary>
    public void Run() => _strand.Drain();

    public void Move(int seat, JsonObject? data) => _strand.Post(() =>
    {
        if (Refused(seat, "TT"))
            return;
        if (!MoveRequest.TryRead(data, out var from, out var to))
        {
            _seats[seat].Refuse("TT", MoveRequest.Unreadable);
            return;
        }
        PlayMove(seat, from, to);
    });

    public void Move(int seat, Square from, Square to) => _strand.Post(() =>
    {
        if (!Refused(seat, "TT"))
            PlayMove(seat, from, to);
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

    public void AcceptDraw(int seat) => _strand.Post(() =>
    {
        if (Refused(seat, "DRC", turnMatters: false))
            return;
        if (_drawOfferBy != 1 - seat)
        {
            _seats[seat].Refuse("DRC", "There is no draw offer to accept");
            return;
        }
        Finish(GameEnding.Draw, 1 - seat);
    });

    public void Surrender(int seat) => _strand.Post(() =>
    {
        if (!Refused(seat, "SURRENDER", turnMatters: false))
            Finish(GameEnding.Surrender, 1 - seat);
    });

    /// <summary>
    /// The seat is gone: its connection closed, or it asked for a new game. A running game is lost at
    /// once; a finished one stops carrying chat for it.
    /// </summary>
    public void Leave(int seat, bool forNewGame) => _strand.Post(() =>
    {
        if (!_attached[seat])
            return;
        if (!_over)
            Finish(forNewGame ? GameEnding.LeftForNewGame : GameEnding.Disconnect, 1 - seat);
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

    private void PlayMove(int seat, Square from, Square to)
    {
        var refusal = _referee.Check(seat, from, to);
        if (refusal is not null)
        {
            _seats[seat].Refuse("TT", refusal);
            return;
        }
        var verdict = _referee.Play(from, to);
        if (_drawOfferBy == 1 - seat)
            _drawOfferBy = -1; // the offer lapses when the other player moves instead of accepting
        PushBoth("TT", () => GamePayloads.Verdict(verdict.Result, seat, from, to));
        if (verdict.EndsGame)
            Finish(verdict.ByArrival ? GameEnding.Arrival : GameEnding.OnBoard, verdict.Winner);
        else
            BeginTurn();
    }

    private void BeginTurn()
    {
        _clock?.Dispose();
        var serial = ++_turnSerial;
        var side = _referee.Turn;
        PushBoth("ST", () => GamePayloads.Turn(side, _settings.TurnLength));
        _clock = _time.CreateTimer(_ => _strand.Post(() => OnClock(serial)), null, _settings.TurnLength, Timeout.InfiniteTimeSpan);
    }

    private void OnClock(int serial)
    {
        if (_over || serial != _turnSerial)
            return; // a move or the end of the game came first
        Finish(GameEnding.Timeout, 1 - _referee.Turn);
    }

    private void Finish(GameEnding ending, int winner)
    {
        _over = true;
        if (_started)
            _settings.RunningGamesChanged?.Invoke(-1);
        _referee.Stop();
        _clock?.Dispose();
        _clock = null;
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
        // Recorded before "WD" goes out, so a ranking asked for after it already counts this game.
        try
        {
            _results?.RecordRated(_seats[0], _seats[1], ending == GameEnding.Draw ? 0.5 : winner == 0 ? 1 : 0);
        }
        catch (Exception e)
        {
            _onError(e); // the players still hear how the game ended
        }
        for (var seat = 0; seat < 2; seat++)
        {
            // A player who left for a new game is on a fresh screen already, where a result popup would
            // only cover it; a closed connection has nobody to tell.
            if (seat == loser && ending is GameEnding.LeftForNewGame or GameEnding.Disconnect)
                continue;
            if (!_attached[seat])
                continue;
            // The opponent's ranks travel only now, each to the one who may see them.
            var told = payload.DeepClone().AsObject();
            told["reveal"] = GamePayloads.Reveal(_referee, seat);
            _seats[seat].Push("WD", told);
        }
    }

    private void PushBoth(string en, Func<JsonObject> payload)
    {
        for (var seat = 0; seat < 2; seat++)
        {
            if (_attached[seat])
                _seats[seat].Push(en, payload());
        }
    }

    // The real `_id` only to its owner; everyone else sees this game's alias.
    private string IdFor(int owner, int viewer) => owner == viewer ? _seats[owner].SecretId : _aliases[owner];

    private static string NewAlias() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
