using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Game.Single;

/// <summary>
/// One match as the server alone drives it: every request, the computer's choices and the match's
/// deadline pass through one strand, so the match sees them one at a time; one timer stands for the
/// match's next deadline. What the match asks for is carried out on the strand before the next item,
/// so nothing of the game overtakes a write it waits for. The spectators' copies of its pushes
/// follow in their own order, off the strand.
/// </summary>
internal sealed class HostedMatch
{
    private readonly Strand _strand;
    private readonly TimeProvider _time;
    private readonly IGameJournal _journal;
    private readonly Action<Exception> _onError;
    private readonly Action<HostedMatch, GameEnding> _over;
    private readonly SpectatorOutbox _spectators;
    private ITimer? _timer;
    private DateTimeOffset? _armedFor;
    private bool _silent; // the journal says another copy holds the game

    /// <param name="over">told on the strand once the game is over (after its "WD" went out)</param>
    public HostedMatch(Match match, TimeProvider time, IGameJournal journal, Action<Exception> onError, Action<HostedMatch, GameEnding> over)
    {
        Match = match;
        _time = time;
        _journal = journal;
        _onError = onError;
        _over = over;
        _strand = new Strand(onError);
        _spectators = new SpectatorOutbox(onError);
    }

    /// <summary>Read only on the strand (inside a posted request or the end callback).</summary>
    public Match Match { get; }

    public string[] Accounts => Match.Accounts;

    /// <summary>Seats the computer: its choices come back through the strand.</summary>
    public void Seat(ComputerOpponent computer, int seat) =>
        computer.Join(seat, (from, to, due) => Post((m, now) => m.ComputerChose(seat, from, to, due, now)));

    /// <summary>Queues a request without running it: a caller holding a lock fixes the order, then calls <see cref="Run"/>.</summary>
    public void Enqueue(Action<Match, DateTimeOffset> request) => _strand.Enqueue(() => Apply(request));

    /// <summary>Runs whatever is queued on the calling thread, unless the strand is running already.</summary>
    public void Run() => _strand.Drain();

    public void Post(Action<Match, DateTimeOffset> request) => _strand.Post(() => Apply(request));

    private ValueTask Apply(Action<Match, DateTimeOffset> request)
    {
        if (_silent)
            return ValueTask.CompletedTask;
        request(Match, _time.GetUtcNow());
        var effects = Match.TakeEffects();
        if (effects.Count == 0)
        {
            Arm();
            return ValueTask.CompletedTask;
        }
        return CarryOut(effects);
    }

    private async ValueTask CarryOut(IReadOnlyList<MatchEffect> effects)
    {
        if (!await MatchOutput.CarryOut(effects, _journal, _onError, ending => _over(this, ending), _spectators))
        {
            _silent = true;
            _timer?.Dispose();
            return;
        }
        Arm();
    }

    // The one timer follows the match's next deadline.
    private void Arm()
    {
        var deadline = Match.Deadline;
        if (deadline == _armedFor)
            return;
        _armedFor = deadline;
        if (deadline is not { } due)
        {
            _timer?.Dispose();
            _timer = null;
            return;
        }
        var wait = due - _time.GetUtcNow();
        if (wait < TimeSpan.Zero)
            wait = TimeSpan.Zero;
        if (_timer is null)
            _timer = _time.CreateTimer(_ => OnDeadline(), null, wait, Timeout.InfiniteTimeSpan);
        else
            _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void OnDeadline() => Post((m, now) =>
    {
        _armedFor = null; // armed again from the deadline as it stands after this tick
        m.Tick(now);
    });
}
