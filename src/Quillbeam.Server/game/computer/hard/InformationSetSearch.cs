using System.Diagnostics;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer.Hard;

/// <summary>How long and how deep one search may go.</summary>
/// <param name="Budget">wall-clock time for the whole search</param>
/// <param name="MaxIterations">a cap on the iterations (a fixed count makes a search repeatable)</param>
internal sealed record SearchLimits(TimeSpan Budget, int MaxIterations = int.MaxValue, int PlayoutPlies = 6, double Exploration = 0.6);

/// <summary>
/// Information-set Monte Carlo tree search from the hard computer's knowledge. Every iteration draws
/// one enemy arrangement that agrees with what has been seen, walks one shared tree of moves with it
/// (a move's statistics gather over all the arrangements in which it was possible), plays a short
/// greedy playout and judges the end. The move tried most often at the root is played.
/// </summary>
internal static class InformationSetSearch
{
    public static (Square From, Square To)? Choose(SearchPosition position, SearchLimits limits, Random random)
    {
        var side = position.Side;
        var root = new Node(0, null, 1 - side);
        var sampler = new ArrangementSampler(position.Enemies, Referee.FarRow(side));
        var kinds = new PieceKind[position.Enemies.Length];
        var board = new SearchBoard();
        Span<short> moves = stackalloc short[Square.Count * 4];
        Span<short> untried = stackalloc short[Square.Count * 4];
        var clock = Stopwatch.StartNew();

        board.Reset(side);
        Deal(position, kinds, board);
        if (board.LegalMoves(moves) == 0)
            return null;

        for (var iteration = 0; iteration < limits.MaxIterations; iteration++)
        {
            if ((iteration & 31) == 0 && iteration > 0 && clock.Elapsed >= limits.Budget)
                break;
            sampler.Sample(random, kinds);
            board.Reset(side);
            Deal(position, kinds, board);

            var node = root;
            while (!board.IsOver)
            {
                var n = board.LegalMoves(moves);
                if (n == 0)
                    break;
                var u = 0;
                for (var i = 0; i < n; i++)
                {
                    if (!node.Has(moves[i]))
                        untried[u++] = moves[i];
                }
                if (u > 0)
                {
                    var move = untried[random.Next(u)];
                    var mover = board.Turn;
                    board.Play(move);
                    node = node.Add(move, mover);
                    break;
                }
                node = Select(node, moves[..n], limits.Exploration);
                board.Play(node.Move);
            }

            Playout.Run(board, limits.PlayoutPlies, random, moves);
            var value = Playout.Judge(board, side);
            for (var at = node; at is not null; at = at.Parent)
            {
                at.Visits++;
                at.Total += at.Mover == side ? value : 1 - value;
            }
        }

        Node? best = null;
        foreach (var child in root.Children)
        {
            if (best is null || child.Visits > best.Visits)
                best = child;
        }
        if (best is null)
            return null;
        return (Square.FromIndex(SearchBoard.From(best.Move)), Square.FromIndex(SearchBoard.To(best.Move)));
    }

    // The enemy's standing pieces with this draw's kinds; ours as they are.
    private static void Deal(SearchPosition position, PieceKind[] kinds, SearchBoard board)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            if (position.Own[i] != PieceKind.None)
                board.Place(i, position.Own[i], position.Side);
        }
        for (var e = 0; e < position.Enemies.Length; e++)
        {
            var enemy = position.Enemies[e];
            if (enemy.Alive)
                board.Place(enemy.Square, kinds[e] == PieceKind.None ? PieceKind.Private : kinds[e], 1 - position.Side);
        }
        if (position.EnemyPendingSquare >= 0 && board.KindAt(position.EnemyPendingSquare) == PieceKind.Flag)
            board.SetPendingArrival(1 - position.Side, position.EnemyPendingSquare);
    }

    // Upper confidence bound over the children possible in this draw; each of them counts one more
    // occasion on which it could have been chosen.
    private static Node Select(Node node, ReadOnlySpan<short> legal, double exploration)
    {
        Node? best = null;
        var bestScore = double.NegativeInfinity;
        foreach (var move in legal)
        {
            var child = node.Child(move);
            child.Available++;
            var score = child.Total / child.Visits + exploration * Math.Sqrt(Math.Log(child.Available) / child.Visits);
            if (score > bestScore)
            {
                bestScore = score;
                best = child;
            }
        }
        return best!;
    }

    private sealed class Node(short move, Node? parent, int mover)
    {
        private Dictionary<short, Node>? _byMove;

        public short Move { get; } = move;
        public Node? Parent { get; } = parent;
        /// <summary>The side that made <see cref="Move"/>; its point of view is the one <see cref="Total"/> keeps.</summary>
        public int Mover { get; } = mover;
        public int Visits { get; set; }
        public int Available { get; set; } = 1;
        public double Total { get; set; }
        public List<Node> Children { get; } = new();

        public bool Has(short move) => _byMove is not null && _byMove.ContainsKey(move);

        public Node Child(short move) => _byMove![move];

        public Node Add(short move, int mover)
        {
            var child = new Node(move, this, mover);
            (_byMove ??= new Dictionary<short, Node>()).Add(move, child);
            Children.Add(child);
            return child;
        }
    }
}
