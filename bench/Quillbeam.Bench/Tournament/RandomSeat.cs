using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using GameMatch = Quillbeam.Server.Game.Matches.Match;
using Quillbeam.Rules;

namespace Quillbeam.Bench.Tournament;

/// <summary>The weakest opponent: a random arrangement and a uniformly random legal move on each turn.</summary>
internal sealed class RandomSeat(int seed) : IGamePlayer
{
    private readonly Random _random = new(seed);
    private readonly int[] _owner = new int[Square.Count];
    private GameMatch? _match;
    private int _seat;

    public string AccountKey => "";
    public string SecretId { get; } = "random-" + seed;
    public string Name => "Random";
    public string Pp => "";
    public int Stars => 0;

    public Deployment CreateDeployment()
    {
        var pieces = PieceCatalog.Kinds.SelectMany(k => Enumerable.Repeat(k, PieceCatalog.CountOf(k)))
            .Concat(Enumerable.Repeat(PieceKind.None, 3 * Square.Cols - PieceCatalog.PiecesPerSide))
            .OrderBy(_ => _random.Next()).ToArray();
        var grid = new PieceKind[Square.Count];
        Array.Copy(pieces, 0, grid, Deployment.FirstRow * Square.Cols, pieces.Length);
        return new Deployment(grid);
    }

    public void Join(GameMatch match, int seat)
    {
        _match = match;
        _seat = seat;
    }

    public void Push(string en, JsonObject data)
    {
        switch (en)
        {
            case "QV" when data["board"] is JsonArray board:
                for (var i = 0; i < Square.Count; i++)
                    _owner[i] = (string?)board[i / Square.Cols]![i % Square.Cols]!["p"] switch { "0" => 0, "1" => 1, _ => -1 };
                break;
            case "TT":
                MoveRequest.TryRead(data, out var from, out var to);
                var mover = _owner[from.Index];
                _owner[from.Index] = -1;
                switch ((string?)data["result"])
                {
                    case "win" or "fullwin": _owner[to.Index] = mover; break;
                    case "draw": _owner[to.Index] = -1; break;
                }
                break;
            case "ST" when (string?)data["turn"] == GamePayloads.Side(_seat):
                var moves = new List<(Square, Square)>();
                for (var i = 0; i < Square.Count; i++)
                {
                    if (_owner[i] != _seat)
                        continue;
                    var at = Square.FromIndex(i);
                    foreach (var (dr, dc) in Square.Steps)
                    {
                        var next = new Square(at.Row + dr, at.Col + dc);
                        if (next.IsOnBoard && _owner[next.Index] != _seat)
                            moves.Add((at, next));
                    }
                }
                if (moves.Count > 0)
                {
                    var (f, t) = moves[_random.Next(moves.Count)];
                    _match!.Move(_seat, f, t);
                }
                break;
        }
    }

    public void Refuse(string en, string msg) => throw new InvalidOperationException($"{en} refused: {msg}");
}
