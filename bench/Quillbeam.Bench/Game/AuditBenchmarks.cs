/*
 * Times the audit of one finished game. Setup plays the game through a Referee, records each move
 * with its verdict, and packs them with the arrangements, salts and commitments into a GameProof.
 * The benchmark checks that same proof on each call, so building it is not measured.
 */
using BenchmarkDotNet.Attributes;
using Quillbeam.Rules;
using Quillbeam.Rules.Proof;

namespace Quillbeam.Bench.Game;

/// <summary>Checking a finished game of 300 moves: both commitments, then every verdict replayed.</summary>
[MemoryDiagnoser]
public class AuditBenchmarks
{
    private GameProof _proof = null!;

    [GlobalSetup]
    public void Setup()
    {
        var squares = new PieceKind[Square.Count];
        string[][] rows =
        [
            ["private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private"],
            ["spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy"],
            ["", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", ""],
        ];
        // The three rows land on board rows 5 to 7: row 0, column 0 goes to index 45, and row 2,
        // column 8 to 71.
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 9; c++)
            if (PieceCatalog.TryParse(rows[r][c], out var kind))
                squares[(r + 5) * 9 + c] = kind;
        var deployment = new Deployment(squares);
        // Pieces shuffling back and forth behind their lines: 300 legal, quiet moves.
        var referee = new Referee(deployment, deployment);
        var moves = new List<ToldMove>();
        (Square From, Square To)[] shuffles = [(new(5, 0), new(4, 0)), (new(2, 8), new(3, 8)), (new(4, 0), new(5, 0)), (new(3, 8), new(2, 8))];
        // Four moves take two pieces out and back, so the position repeats and 300 moves make 75
        // full rounds.
        for (var i = 0; i < 300; i++)
        {
            var (from, to) = shuffles[i % 4];
            // Read before Play, which passes the turn on.
            var seat = referee.Turn;
            moves.Add(new ToldMove(seat, from, to, referee.Play(from, to).Result.WireName()));
        }
        var texts = new[] { ArrangementText.Write(deployment, 0), ArrangementText.Write(deployment, 1) };
        var salts = new[] { ArrangementCommitment.NewSalt(), ArrangementCommitment.NewSalt() };
        // Index 0 and 1 must mean the same seat in all arrays, since each commitment is computed
        // from the salt and text beside it.
        _proof = new GameProof([ArrangementCommitment.Compute(salts[0], texts[0])!, ArrangementCommitment.Compute(salts[1], texts[1])!],
            salts, texts, moves);
    }

    /// <summary>
    /// Returning the verdict keeps the check from being optimised away.
    /// </summary>
    [Benchmark]
    public bool CheckGameOf300Moves() => GameAudit.Check(_proof).Passed;
}
