using BenchmarkDotNet.Attributes;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Rules;

namespace Quillbeam.Bench.Game;

/// <summary>The referee's verdict for one move: the legality check, the judgement and the verdict payload.</summary>
[MemoryDiagnoser]
public class RefereeBenchmarks
{
    private static readonly string[][] Rows =
    [
        ["private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private"],
        ["spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy"],
        ["", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", ""],
    ];

    private Deployment _deployment = null!;
    private Referee _quiet = null!;

    [GlobalSetup]
    public void Setup()
    {
        var squares = new PieceKind[Square.Count];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 9; c++)
            if (PieceCatalog.TryParse(Rows[r][c], out var kind))
                squares[(r + 5) * 9 + c] = kind;
        _deployment = new Deployment(squares);
        _quiet = new Referee(_deployment, _deployment);
    }

    /// <summary>Four quiet moves that bring the board back to where it was; the figure is per move.</summary>
    [Benchmark(OperationsPerInvoke = 4)]
    public int QuietMove()
    {
        var sum = 0;
        sum += Judge(_quiet, new Square(5, 4), new Square(4, 4));
        sum += Judge(_quiet, new Square(2, 4), new Square(3, 4));
        sum += Judge(_quiet, new Square(4, 4), new Square(5, 4));
        sum += Judge(_quiet, new Square(3, 4), new Square(2, 4));
        return sum;
    }

    /// <summary>A challenge on a fresh board: setting the board up is counted in, so this is an upper bound.</summary>
    [Benchmark]
    public int ChallengeOnFreshBoard()
    {
        var referee = new Referee(_deployment, _deployment);
        Judge(referee, new Square(5, 4), new Square(4, 4));
        return Judge(referee, new Square(2, 4), new Square(3, 4)) + Judge(referee, new Square(4, 4), new Square(3, 4));
    }

    /// <summary>A verdict with the "TT" payload the two players are sent.</summary>
    [Benchmark(OperationsPerInvoke = 4)]
    public int QuietMoveWithPayload()
    {
        var sum = 0;
        sum += JudgeAndWrite(new Square(5, 4), new Square(4, 4));
        sum += JudgeAndWrite(new Square(2, 4), new Square(3, 4));
        sum += JudgeAndWrite(new Square(4, 4), new Square(5, 4));
        sum += JudgeAndWrite(new Square(3, 4), new Square(2, 4));
        return sum;
    }

    private int JudgeAndWrite(Square from, Square to)
    {
        var side = _quiet.Turn;
        if (_quiet.Check(side, from, to) is not null)
            throw new InvalidOperationException("the benchmark's move was refused");
        var verdict = _quiet.Play(from, to);
        return GamePayloads.Verdict(verdict.Result, side, from, to).ToJsonString().Length;
    }

    private static int Judge(Referee referee, Square from, Square to)
    {
        if (referee.Check(referee.Turn, from, to) is not null)
            throw new InvalidOperationException("the benchmark's move was refused");
        return (int)referee.Play(from, to).Result;
    }
}
