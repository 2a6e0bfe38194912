namespace Quillbeam.Client.Match;

/// <summary>
/// The pieces that left the board: the player's own by type, strongest first, and the opponent's as a
/// count; the opponent's types are there for after the reveal: his whole army less the pieces he had
/// left, when the reveal told them, otherwise those the log's lines know.
/// </summary>
public sealed class FallenPieces
{
    private FallenPieces(IReadOnlyList<(string Type, int Count)> own, int opponentCount, IReadOnlyList<(string Type, int Count)> opponent)
    {
        Own = own;
        OpponentCount = opponentCount;
        Opponent = opponent;
    }

    public IReadOnlyList<(string Type, int Count)> Own { get; }
    public int OpponentCount { get; }
    public IReadOnlyList<(string Type, int Count)> Opponent { get; }

    public int OwnCount
    {
        get
        {
            var n = 0;
            foreach (var (_, count) in Own) n += count;
            return n;
        }
    }

    public static FallenPieces Of(IEnumerable<GameLogEntry> entries, IReadOnlyList<string>? survivors = null)
    {
        var own = new int[PieceSet.Types.Length];
        var theirs = new int[PieceSet.Types.Length];
        var opponentCount = 0;
        foreach (var e in entries)
        {
            var i = Array.IndexOf(PieceSet.Types, e.OwnFallen);
            if (i >= 0) own[i]++;
            if (!e.OpponentFell) continue;
            opponentCount++;
            var j = Array.IndexOf(PieceSet.Types, e.OpponentType);
            if (j >= 0) theirs[j]++;
        }
        if (survivors != null)
        {
            theirs = Army();
            foreach (var type in survivors)
            {
                var j = Array.IndexOf(PieceSet.Types, type);
                if (j >= 0 && theirs[j] > 0) theirs[j]--;
            }
        }
        return new FallenPieces(ByType(own), opponentCount, ByType(theirs));
    }

    /// <summary>A side's 21 pieces by type: every army holds the same ones.</summary>
    private static int[] Army()
    {
        var counts = new int[PieceSet.Types.Length];
        foreach (var type in PieceSet.DefaultArrangement())
        {
            var i = Array.IndexOf(PieceSet.Types, type);
            if (i >= 0) counts[i]++;
        }
        return counts;
    }

    private static List<(string, int)> ByType(int[] counts)
    {
        var list = new List<(string, int)>();
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i] > 0) list.Add((PieceSet.Types[i], counts[i]));
        }
        return list;
    }
}
