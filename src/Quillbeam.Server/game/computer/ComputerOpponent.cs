using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Game.Rules;

namespace Quillbeam.Server.Game.Computer;

/// <summary>
/// The computer as a seat of a match. It hears exactly the pushes a client would and reads from them
/// only what a client may show: the opponent's squares, never the kinds on them.
/// </summary>
internal sealed class ComputerOpponent : IGamePlayer
{
    private readonly TimeProvider _time;
    private readonly GameSettings _settings;
    private readonly Random _random;
    private ComputerBrain? _brain;
    private Match? _match;
    private int _seat;
    private ITimer? _pending;

    /// <param name="deployment">the arrangement of a restored game; a fresh one is drawn when null</param>
    public ComputerOpponent(TimeProvider time, GameSettings settings, int seed, Deployment? deployment = null)
    {
        _time = time;
        _settings = settings;
        _random = new Random(seed);
        Deployment = deployment ?? ComputerDeployment.Create(_random);
    }

    public Deployment Deployment { get; }

    public string AccountKey => "";

    public string SecretId { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string Name => "Computer";

    public string Pp => "image/avatar/default_avatar.png";

    public int Stars => 0;

    public void Join(Match match, int seat)
    {
        _match = match;
        _seat = seat;
        _brain = new ComputerBrain(seat, _random);
    }

    // Pushes arrive on the match's strand, one at a time, so the brain needs no lock.
    public void Push(string en, JsonObject data)
    {
        if (_brain is null || _match is null)
            return;
        switch (en)
        {
            case "QV" when data["board"] is JsonArray board:
                _brain.Begin(
                    s => Owner(board, s) == _seat && PieceCatalog.TryParse(Kind(board, s), out var k) ? k : PieceKind.None,
                    s => Owner(board, s) == 1 - _seat);
                break;
            case "TT":
                if (TryReadVerdict(data, out var result, out var mover, out var from, out var to))
                    _brain.Observe(result, mover, from, to);
                break;
            case "ST" when data["turn"]?.GetValue<string>() == GamePayloads.Side(_seat):
                Play();
                break;
            case "WD":
                _pending?.Dispose();
                break;
        }
    }

    public void Refuse(string en, string msg)
    {
        // A refusal can only come after the game ended under a pending move; there is nothing to do.
    }

    private void Play()
    {
        var choice = _brain!.Choose();
        if (choice is not { } move)
            return; // boxed in: the clock will decide
        var match = _match!;
        var think = _settings.ComputerThinkMin;
        var spread = _settings.ComputerThinkMax - _settings.ComputerThinkMin;
        if (spread > TimeSpan.Zero)
            think += spread * _random.NextDouble();
        if (think <= TimeSpan.Zero)
        {
            match.Move(_seat, move.From, move.To);
            return;
        }
        _pending?.Dispose();
        _pending = _time.CreateTimer(_ => match.Move(_seat, move.From, move.To), null, think, Timeout.InfiniteTimeSpan);
    }

    private static int Owner(JsonArray board, Square s) => board[s.Row]![s.Col]!["p"]?.GetValue<string>() switch
    {
        "0" => 0,
        "1" => 1,
        _ => -1,
    };

    private static string Kind(JsonArray board, Square s) => board[s.Row]![s.Col]!["t"]?.GetValue<string>() ?? "";

    private static bool TryReadVerdict(JsonObject data, out MoveResult result, out int mover, out Square from, out Square to)
    {
        result = (data["result"]?.GetValue<string>()) switch
        {
            "win" => MoveResult.Win,
            "lose" => MoveResult.Lose,
            "draw" => MoveResult.Draw,
            "fullwin" => MoveResult.FullWin,
            _ => MoveResult.FullLose,
        };
        mover = data["toops"]?["p"]?.GetValue<string>() == "0" ? 0 : 1;
        var ok = MoveRequest.TryRead(data, out from, out to);
        return ok;
    }
}
