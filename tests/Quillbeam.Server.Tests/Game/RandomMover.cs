using System.Text.Json.Nodes;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Game;

/// <summary>
/// A player that follows the game from its pushes, as a client does, and plays a uniformly random
/// legal move on each of its turns, up to a limit.
/// </summary>
internal sealed class RandomMover(string name, Random random, int moveLimit = 2000) : IGamePlayer
{
    private readonly int[] _owner = new int[72];
    private int _side = -1;
    private int _moves;

    public GameService? Service { get; set; }
    public string AccountKey { get; } = "acct-" + name;
    public string SecretId { get; } = "secret-" + name;
    public string Name => name;
    public string Pp => "";
    public int Stars => 0;
    public List<string> Verdicts { get; } = new();
    public string? Result { get; private set; }

    /// <summary>A random valid arrangement: the 21 pieces anywhere in the three rows.</summary>
    public static string[][] RandomRows(Random random, string[][] from)
    {
        var names = from.SelectMany(r => r).OrderBy(_ => random.Next()).ToArray();
        return Enumerable.Range(0, 3).Select(r => names.Skip(9 * r).Take(9).ToArray()).ToArray();
    }

    public void Push(string en, JsonObject data)
    {
        switch (en)
        {
            case "QV" when data["board"] is JsonArray board:
                _side = (string)data["player"]![0]!["userId"]! == SecretId ? 0 : 1;
                for (var i = 0; i < 72; i++)
                    _owner[i] = (string)board[i / 9]![i % 9]!["p"]! switch { "0" => 0, "1" => 1, _ => -1 };
                break;
            case "TT":
                Verdicts.Add(data.ToJsonString());
                Apply(data);
                break;
            case "ST" when (string)data["turn"]! == (_side == 0 ? "0" : "1"):
                Play();
                break;
            case "WD":
                var mine = (string)data["user"]!["position"]! == (_side == 0 ? "0" : "1");
                Result = (string)data["result"]! switch
                {
                    "fullwin" => mine ? "won" : "lost",
                    "fulllose" => mine ? "lost" : "won",
                    _ => "draw",
                };
                break;
        }
    }

    public void Refuse(string en, string msg) => throw new InvalidOperationException($"{en} refused: {msg}");

    public bool HasLegalMove => LegalMoves().Any();

    private void Play()
    {
        if (_moves++ >= moveLimit)
            return;
        var moves = LegalMoves().ToList();
        if (moves.Count == 0)
            return;
        var (from, to) = moves[random.Next(moves.Count)];
        Service!.Move(this, GameFixture.MovePayload(from / 9, from % 9, to / 9, to % 9));
    }

    private IEnumerable<(int From, int To)> LegalMoves()
    {
        for (var i = 0; i < 72; i++)
        {
            if (_owner[i] != _side)
                continue;
            int r = i / 9, c = i % 9;
            foreach (var (dr, dc) in new[] { (-1, 0), (0, -1), (0, 1), (1, 0) })
            {
                int nr = r + dr, nc = c + dc;
                if (nr is >= 0 and < 8 && nc is >= 0 and < 9 && _owner[nr * 9 + nc] != _side)
                    yield return (i, nr * 9 + nc);
            }
        }
    }

    private void Apply(JsonObject verdict)
    {
        var from = (int)verdict["start"]![0]! * 9 + (int)verdict["start"]![1]!;
        var to = (int)verdict["move"]![0]! * 9 + (int)verdict["move"]![1]!;
        var mover = _owner[from];
        _owner[from] = -1;
        switch ((string)verdict["result"]!)
        {
            case "win" or "fullwin":
                _owner[to] = mover;
                break;
            case "draw":
                _owner[to] = -1;
                break;
        }
    }
}
