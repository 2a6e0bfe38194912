using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quillbeam.Bench.Client;
using Quillbeam.Client.Match;

namespace Quillbeam.Bench.Match;

/// <summary>The board's hot operations: highlighting destinations, applying a verdict, rebuilding the board.</summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private JsonObject _forward = null!;
    private JsonObject _back = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchPlatform.CreateClient();
        MatchGame.StartGame();
        // An opponent piece steps forward and back: the board ends every pair where it began.
        _forward = Verdict(1, (2, 4), (3, 4));
        _back = Verdict(1, (3, 4), (2, 4));
    }

    private static JsonObject Verdict(int mover, (int m, int n) start, (int m, int n) move) => new()
    {
        ["result"] = "win",
        ["toops"] = new JsonObject { ["p"] = mover },
        ["start"] = new JsonArray(start.m, start.n),
        ["move"] = new JsonArray(move.m, move.n),
    };

    /// <summary>The destinations of the general in the front row (every square repainted, four neighbours looked at).</summary>
    [Benchmark]
    public int MovementPosiblity()
    {
        GamePlay.instance.MovementPosiblity(5, 4);
        return GamePlay.instance.move_Posibility_Array.Count;
    }

    /// <summary>One opponent move onto an empty square, read from its payload and drawn; the figure is per verdict.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void UpdateResult()
    {
        PlayingScreenScript.instance.UpdateResult(_forward);
        PlayingScreenScript.instance.UpdateResult(_back);
    }

    /// <summary>72 cells destroyed and 72 made from the templates, in the starting arrangement.</summary>
    [Benchmark]
    public void OnResetGame() => PlayingScreenScript.instance.OnResetGame();
}
