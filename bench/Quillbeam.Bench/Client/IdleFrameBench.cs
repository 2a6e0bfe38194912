using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillbeam.Client;
using Quillbeam.SceneEngine;

namespace Quillbeam.Bench.Client;

/// <summary>One idle frame on the login screen: input, queue, timers, behaviours, tweens, layout, and a walk of the scene as the renderer does it.</summary>
[MemoryDiagnoser]
public class IdleFrameBench
{
    private ClientApp _app = null!;
    private readonly InputFrame _input = new() { Pointer = new Vector2(640, 400) };

    [GlobalSetup]
    public void SetUp()
    {
        _app = BenchPlatform.CreateClient();
        // Past the start-up timers and the greeting, as a player who sits on the login screen.
        for (var i = 0; i < 60 * 10; i++) _app.Tick(1f / 60f, _input);
    }

    [Benchmark]
    public int IdleLoginFrame()
    {
        _app.Tick(1f / 60f, _input);
        return Walk(_app.Engine.Root, 1f);
    }

    // The renderer's traversal without the drawing: visible nodes and their opacity.
    private static int Walk(Node node, float opacity)
    {
        if (!node.ActiveSelf || node.Destroyed) return 0;
        opacity *= node.Opacity;
        if (opacity <= 0.002f) return 0;
        var n = 1;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) n += Walk(children[i], opacity);
        return n;
    }
}
