using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer;

/// <summary>
/// A fresh arrangement for each game: the flag somewhere on the back row with every neighbour
/// occupied, the strongest pieces leaning to the front, the rest shuffled.
/// </summary>
internal static class ComputerDeployment
{
    public static Deployment Create(Random random)
    {
        var squares = new PieceKind[Square.Count];
        const int backRow = Square.Rows - 1;
        var flag = new Square(backRow, random.Next(Square.Cols));
        var guards = new List<Square> { new(backRow - 1, flag.Col) };
        if (flag.Col > 0) guards.Add(new Square(backRow, flag.Col - 1));
        if (flag.Col < Square.Cols - 1) guards.Add(new Square(backRow, flag.Col + 1));

        var free = new List<Square>();
        for (var r = Deployment.FirstRow; r < Square.Rows; r++)
        {
            for (var c = 0; c < Square.Cols; c++)
            {
                var s = new Square(r, c);
                if (s != flag && !guards.Contains(s))
                    free.Add(s);
            }
        }
        Shuffle(free, random);
        var emptyCount = 3 * Square.Cols - PieceCatalog.PiecesPerSide;
        var occupied = guards.Concat(free.Skip(emptyCount)).ToList();

        var pieces = PieceCatalog.Kinds
            .Where(k => k != PieceKind.Flag)
            .SelectMany(k => Enumerable.Repeat(k, PieceCatalog.CountOf(k)))
            .ToList();
        Shuffle(pieces, random);
        // Strong pieces to the front rows more often than not, so they meet the enemy early.
        pieces = pieces.OrderBy(k => Strength(k) * -1.0 + random.NextDouble() * 12).ToList();
        occupied = occupied.OrderBy(s => s.Row + random.NextDouble() * 1.5).ToList();

        squares[flag.Index] = PieceKind.Flag;
        for (var i = 0; i < pieces.Count; i++)
            squares[occupied[i].Index] = pieces[i];
        return new Deployment(squares);
    }

    private static double Strength(PieceKind kind) => kind == PieceKind.Spy ? 8 : (double)kind;

    private static void Shuffle<T>(List<T> list, Random random)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
