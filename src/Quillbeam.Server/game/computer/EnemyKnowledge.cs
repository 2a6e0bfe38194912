using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer;

/// <summary>
/// What the computer has learnt about the opponent's pieces from the verdicts alone: for each
/// piece the set of kinds it may still be.
/// </summary>
internal sealed class EnemyKnowledge
{
    private const ushort AllKinds = 0b1111_1111_1111_1110;

    private readonly List<ushort> _masks = new();
    private readonly List<bool> _alive = new();

    public int Add()
    {
        _masks.Add(AllKinds);
        _alive.Add(true);
        return _masks.Count - 1;
    }

    public int AliveCount => _alive.Count(a => a);

    public void Kill(int id) => _alive[id] = false;

    /// <summary>Keeps only the kinds for which the fight would have ended as it did.</summary>
    public void Learn(int id, Func<PieceKind, bool> consistent)
    {
        ushort kept = 0;
        foreach (var kind in PieceCatalog.Kinds)
        {
            if (consistent(kind))
                kept |= (ushort)(1 << (int)kind);
        }
        var narrowed = (ushort)(_masks[id] & kept);
        _masks[id] = narrowed != 0 ? narrowed : kept; // never believe the impossible
    }

    /// <summary>The chance of each kind for one piece, weighted by how many of that kind are not yet accounted for.</summary>
    public void Probabilities(int id, Span<double> into)
    {
        into.Clear();
        var mask = _masks[id];
        Span<int> known = stackalloc int[PieceCatalog.KindCount];
        for (var i = 0; i < _masks.Count; i++)
        {
            if (i != id && IsSingle(_masks[i], out var kind))
                known[(int)kind]++;
        }
        double total = 0;
        foreach (var kind in PieceCatalog.Kinds)
        {
            if ((mask & (1 << (int)kind)) == 0)
                continue;
            double left = PieceCatalog.CountOf(kind) - known[(int)kind];
            into[(int)kind] = Math.Max(left, 0);
            total += into[(int)kind];
        }
        if (total == 0)
        {
            foreach (var kind in PieceCatalog.Kinds)
            {
                if ((mask & (1 << (int)kind)) != 0)
                    into[(int)kind] = 1;
            }
            total = System.Numerics.BitOperations.PopCount(mask);
        }
        for (var k = 0; k < into.Length; k++)
            into[k] /= total;
    }

    private static bool IsSingle(ushort mask, out PieceKind kind)
    {
        kind = (PieceKind)System.Numerics.BitOperations.TrailingZeroCount(mask);
        return System.Numerics.BitOperations.PopCount(mask) == 1;
    }
}
