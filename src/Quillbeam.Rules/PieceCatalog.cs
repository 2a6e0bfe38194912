namespace Quillbeam.Rules;

/// <summary>The wire names of the piece types and how many of each a side deploys.</summary>
internal static class PieceCatalog
{
    public const int KindCount = 16;
    public const int PiecesPerSide = 21;

    private static readonly string[] Names =
    [
        "", "flag", "private", "sergeant", "lieutenant2", "lieutenant1", "captain", "major",
        "ltcolonel", "colonel", "general1", "general2", "general3", "general4", "general5", "spy",
    ];

    private static readonly int[] Counts = [0, 1, 6, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2];

    private static readonly Dictionary<string, PieceKind> ByName =
        Enumerable.Range(1, KindCount - 1).ToDictionary(i => Names[i], i => (PieceKind)i, StringComparer.Ordinal);

    /// <summary>Every real piece type, weakest first, the spy last.</summary>
    public static readonly PieceKind[] Kinds = Enumerable.Range(1, KindCount - 1).Select(i => (PieceKind)i).ToArray();

    public static string NameOf(PieceKind kind) => Names[(int)kind];

    public static int CountOf(PieceKind kind) => Counts[(int)kind];

    public static bool TryParse(string name, out PieceKind kind) => ByName.TryGetValue(name, out kind);
}
