using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer;

/// <summary>
/// The computer's picture of the game and its choice of move. It is fed only what a player's client
/// is told: where the opponent's pieces stand and the verdicts of the moves; it never sees their kinds.
/// </summary>
internal sealed class ComputerBrain : IComputerBrain
{
    private const double FlagValue = 100;   // taking the flag ends the game; worth far more than any piece
    private const double HomeDefence = 1000; // a piece on our back row may be a flag about to win
    private const double FlagGuardBonus = 30;

    private readonly int _side;
    private readonly Random _random;
    private readonly PieceKind[] _own = new PieceKind[Square.Count];
    private readonly int[] _enemy = new int[Square.Count];
    private readonly EnemyKnowledge _knowledge = new();

    // The easy computer: it overlooks this share of the captures it could make away from its own back
    // row, and its choice among the rest is rougher.
    private const double EasyMissChance = 0.85;
    private const double EasyNoise = 8;

    private readonly bool _careless;

    /// <param name="careless">play as the easy computer (the normal one otherwise)</param>
    public ComputerBrain(int side, Random random, bool careless = false)
    {
        _side = side;
        _random = random;
        _careless = careless;
        Array.Fill(_enemy, -1);
    }

    /// <summary>The opening board: own kinds, and for the opponent only which squares are taken.</summary>
    public void Begin(Func<Square, PieceKind> ownKindAt, Func<Square, bool> enemyAt)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            var square = Square.FromIndex(i);
            _own[i] = ownKindAt(square);
            _enemy[i] = enemyAt(square) ? _knowledge.Add() : -1;
        }
    }

    /// <summary>Applies one verdict as both players' clients see it.</summary>
    public void Observe(MoveResult result, int mover, Square from, Square to)
    {
        var won = result is MoveResult.Win or MoveResult.FullWin;
        var lost = result is MoveResult.Lose or MoveResult.FullLose;
        var outcome = won ? ChallengeOutcome.AttackerWins : lost ? ChallengeOutcome.DefenderWins : ChallengeOutcome.BothFall;
        if (mover == _side)
        {
            var attacker = _own[from.Index];
            var enemy = _enemy[to.Index];
            _own[from.Index] = PieceKind.None;
            if (enemy >= 0)
            {
                _knowledge.Learn(enemy, k => Challenge.Decide(attacker, k) == outcome);
                if (!lost)
                {
                    _knowledge.Kill(enemy);
                    _enemy[to.Index] = -1;
                }
            }
            if (won)
                _own[to.Index] = attacker;
        }
        else
        {
            var enemy = _enemy[from.Index];
            var defender = _own[to.Index];
            _enemy[from.Index] = -1;
            if (enemy < 0)
                return; // not a piece we know of; nothing to learn
            if (defender != PieceKind.None)
            {
                _knowledge.Learn(enemy, k => Challenge.Decide(k, defender) == outcome);
                if (!lost)
                    _own[to.Index] = PieceKind.None;
            }
            if (won)
                _enemy[to.Index] = enemy;
            else
                _knowledge.Kill(enemy);
        }
    }

    /// <summary>The move to play now, or null when no piece can move.</summary>
    public (Square From, Square To)? Choose() => Choose(_careless) ?? (_careless ? Choose(overlook: false) : null);

    private (Square From, Square To)? Choose(bool overlook)
    {
        var flag = FindOwnFlag();
        var enemies = new List<(Square At, double[] P)>();
        for (var i = 0; i < Square.Count; i++)
        {
            if (_enemy[i] < 0)
                continue;
            var p = new double[PieceCatalog.KindCount];
            _knowledge.Probabilities(_enemy[i], p);
            enemies.Add((Square.FromIndex(i), p));
        }

        (Square, Square)? best = null;
        var bestScore = double.NegativeInfinity;
        for (var i = 0; i < Square.Count; i++)
        {
            var kind = _own[i];
            if (kind == PieceKind.None)
                continue;
            var from = Square.FromIndex(i);
            foreach (var (dr, dc) in Square.Steps)
            {
                var to = new Square(from.Row + dr, from.Col + dc);
                if (!to.IsOnBoard || _own[to.Index] != PieceKind.None)
                    continue;
                if (overlook && _enemy[to.Index] >= 0 && to.Row != Referee.FarRow(1 - _side) && _random.NextDouble() < EasyMissChance)
                    continue;
                var score = Score(kind, from, to, flag, enemies) + _random.NextDouble() * (_careless ? EasyNoise : 0.5);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = (from, to);
                }
            }
        }
        return best;
    }

    private double Score(PieceKind kind, Square from, Square to, Square? flag, List<(Square At, double[] P)> enemies)
    {
        var farRow = Referee.FarRow(_side);
        var homeRow = Referee.FarRow(1 - _side);
        if (_enemy[to.Index] >= 0)
        {
            var p = enemies.First(e => e.At == to).P;
            var score = AttackValue(kind, p);
            if (to.Row == homeRow)
                score += p[(int)PieceKind.Flag] * HomeDefence;
            else if (Math.Abs(to.Row - homeRow) == 1)
                score += p[(int)PieceKind.Flag] * HomeDefence / 2; // one step from arriving
            if (flag is { } f && to.IsNextTo(f))
                score += FlagGuardBonus * (1 - LossChance(kind, p));
            return score;
        }

        if (kind == PieceKind.Flag)
        {
            if (to.Row == farRow && !EnemyNextTo(to))
                return 1e6; // arrives with nobody to take it: the game is won
            return -50;
        }

        var quiet = Pull(kind, to, enemies) - Pull(kind, from, enemies);
        foreach (var e in enemies)
        {
            if (e.At.IsNextTo(to))
                quiet -= 0.3 * Defeat(e.P, kind) * Value(kind);
        }
        if (flag is { } home && from.IsNextTo(home) && !to.IsNextTo(home))
            quiet -= 3; // keep the flag covered
        return quiet;
    }

    // How much this piece wants to stand near the enemies it could profitably attack.
    private static double Pull(PieceKind kind, Square at, List<(Square At, double[] P)> enemies)
    {
        double best = 0;
        foreach (var e in enemies)
        {
            var value = AttackValue(kind, e.P);
            if (value <= 0)
                continue;
            var distance = Math.Abs(e.At.Row - at.Row) + Math.Abs(e.At.Col - at.Col);
            best = Math.Max(best, value / (1 + distance));
        }
        return best;
    }

    // The expected gain of attacking a piece with these chances, counted in piece values.
    private static double AttackValue(PieceKind attacker, double[] p)
    {
        double sum = 0;
        foreach (var kind in PieceCatalog.Kinds)
        {
            var chance = p[(int)kind];
            if (chance == 0)
                continue;
            var gained = kind == PieceKind.Flag ? FlagValue : Value(kind);
            sum += chance * Challenge.Decide(attacker, kind) switch
            {
                ChallengeOutcome.AttackerWins => gained,
                ChallengeOutcome.DefenderWins => -Value(attacker),
                _ => gained - Value(attacker),
            };
        }
        return sum;
    }

    private static double LossChance(PieceKind attacker, double[] p)
    {
        double sum = 0;
        foreach (var kind in PieceCatalog.Kinds)
        {
            if (Challenge.Decide(attacker, kind) == ChallengeOutcome.DefenderWins)
                sum += p[(int)kind];
        }
        return sum;
    }

    // The chance that this enemy beats our piece when it attacks it.
    private static double Defeat(double[] p, PieceKind defender)
    {
        double sum = 0;
        foreach (var kind in PieceCatalog.Kinds)
        {
            if (Challenge.Decide(kind, defender) == ChallengeOutcome.AttackerWins)
                sum += p[(int)kind];
        }
        return sum;
    }

    private static double Value(PieceKind kind) => kind switch
    {
        PieceKind.Flag => FlagValue,
        PieceKind.Spy => 10,
        _ => (double)kind,
    };

    private bool EnemyNextTo(Square square)
    {
        foreach (var (dr, dc) in Square.Steps)
        {
            var next = new Square(square.Row + dr, square.Col + dc);
            if (next.IsOnBoard && _enemy[next.Index] >= 0)
                return true;
        }
        return false;
    }

    private Square? FindOwnFlag()
    {
        for (var i = 0; i < Square.Count; i++)
        {
            if (_own[i] == PieceKind.Flag)
                return Square.FromIndex(i);
        }
        return null;
    }
}
