using BenchmarkDotNet.Attributes;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Rules;

namespace Quillbeam.Bench.Game;

/// <summary>The computer's choice of move on an opening board, and the making of its arrangement.</summary>
[MemoryDiagnoser]
public class ComputerBenchmarks
{
    private ComputerBrain _brain = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        var referee = new Referee(ComputerDeployment.Create(random), ComputerDeployment.Create(random));
        _brain = new ComputerBrain(1, random);
        _brain.Begin(s => referee[s].BelongsTo(1) ? referee[s].Kind : PieceKind.None, s => referee[s].BelongsTo(0));
    }

    [Benchmark]
    public object? ChooseMove() => _brain.Choose();

    [Benchmark]
    public object CreateDeployment() => ComputerDeployment.Create(new Random(2));
}
