using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer.Hard;

/// <summary>
/// The hard computer's arrangement: the flag on the back row away from the corners, a spy standing right
/// in front of it (the square an attacker must take first, and attackers are mostly officers), small
/// pieces at its sides; the other spy and the two top generals on the front row, where the opponent's
/// generals arrive; the rest shuffled with the stronger pieces leaning forward.
/// </summary>
internal static class HardDeployment
{
    private const int Front = Deployment.FirstRow;
    private const int Middle = Deployment.FirstRow + 1;
    private const int Back = Square.Rows - 1;

    public static Deployment Create(Random random)
    {
        var grid = new PieceKind[Square.Count];
        var left = PieceCatalog.Kinds
            .SelectMany(k => Enumerable.Repeat(k, PieceCatalog.CountOf(k)))
            .ToList();
        void Put(int row, int col, PieceKind kind)
        {
            grid[new Square(row, col).Index] = kind;
            left.Remove(kind);
        }

        var flagCol = 1 + random.Next(Square.Cols - 2);
        Put(Back, flagCol, PieceKind.Flag);
        Put(Middle, flagCol, PieceKind.Spy);
        var smalls = new List<PieceKind> { PieceKind.Private, PieceKind.Private, PieceKind.Sergeant, PieceKind.Lieutenant2 };
        Shuffle(smalls, random);
        Put(Back, flagCol - 1, smalls[0]);
        Put(Back, flagCol + 1, smalls[1]);

        var frontCols = Enumerable.Range(0, Square.Cols).ToList();
        Shuffle(frontCols, random);
        var spyCol = frontCols.First(c => c is > 0 and < Square.Cols - 1 && Math.Abs(c - flagCol) >= 2);
        Put(Front, spyCol, PieceKind.Spy);
        var half = Square.Cols / 2;
        var g5 = frontCols.First(c => c != spyCol && (c < half) == (spyCol >= half));
        Put(Front, g5, PieceKind.General5);
        var g4 = frontCols.First(c => c != spyCol && c != g5 && (c < half) != (g5 < half));
        Put(Front, g4, PieceKind.General4);

        var open = new List<Square>();
        for (var r = Front; r <= Back; r++)
        {
            for (var c = 0; c < Square.Cols; c++)
            {
                if (grid[new Square(r, c).Index] == PieceKind.None)
                    open.Add(new Square(r, c));
            }
        }
        // The gaps go behind the front row, so the front line is closed.
        var behind = open.Where(s => s.Row > Front).ToList();
        Shuffle(behind, random);
        var gaps = behind.Take(open.Count - left.Count).ToHashSet();
        var squares = open.Where(s => !gaps.Contains(s)).OrderBy(s => s.Row + random.NextDouble() * 1.2).ToList();
        Shuffle(left, random);
        var pieces = left.OrderBy(k => -(double)k + random.NextDouble() * 8).ToList();
        for (var i = 0; i < pieces.Count; i++)
            grid[squares[i].Index] = pieces[i];
        return new Deployment(grid);
    }

    private static void Shuffle<T>(List<T> list, Random random)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
