using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quillbeam.Bench.Client;
using Quillbeam.Client;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Bench.Match;

/// <summary>
/// Frames of the match screen in a long game: a game log of 120 lines, the fallen pieces, the turn
/// ring counting its seconds. A frame is the client's step (input, queue, timers, behaviours, list
/// layout) and a walk of the visible scene as the renderer makes it, drawing excluded.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBench
{
    private const int LogLines = 120;
    private ClientApp _app = null!;
    private readonly InputFrame _input = new() { Pointer = new Vector2(640, 400) };
    private JsonObject _forward = null!;
    private JsonObject _back = null!;
    private bool _out;

    [GlobalSetup]
    public void SetUp()
    {
        _app = BenchPlatform.CreateClient();
        for (var i = 0; i < 60 * 2; i++) _app.Tick(1f / 60f, _input);
        UiActivity.instance.CloseAllScreens();
        UiActivity.instance.Playing_screen.SetActive(true);
        MatchGame.StartGame();
        // An opponent piece steps forward and back: every verdict is a line of the log.
        _forward = Verdict(1, (2, 4), (3, 4));
        _back = Verdict(1, (3, 4), (2, 4));
        while (PlayingScreenScript.instance.gameLog.Count < LogLines) Step();
        PlayingScreenScript.instance.TurnTimer(new JsonObject { ["turn"] = "0", ["timer"] = 3_600_000 });
        for (var i = 0; i < 10; i++) _app.Tick(1f / 60f, _input);
    }

    private static JsonObject Verdict(int mover, (int m, int n) start, (int m, int n) move) => new()
    {
        ["result"] = "win",
        ["toops"] = new JsonObject { ["p"] = mover },
        ["start"] = new JsonArray(start.m, start.n),
        ["move"] = new JsonArray(move.m, move.n),
    };

    private void Step()
    {
        PlayingScreenScript.instance.UpdateResult(_out ? _back : _forward);
        _out = !_out;
    }

    /// <summary>A frame with nothing new: the log, the tray and the counting ring on screen.</summary>
    [Benchmark]
    public int MatchFrame()
    {
        _app.Tick(1f / 60f, _input);
        return Walk(_app.Engine.Root, 1f);
    }

    /// <summary>
    /// A frame in which a verdict arrives: the board, a new line drawn into the log, the tray looked at
    /// again. The log is emptied every 100 lines so that it stays the size of a long game.
    /// </summary>
    [Benchmark]
    public int VerdictFrame()
    {
        var log = PlayingScreenScript.instance.gameLog;
        if (log.Count >= LogLines + 100) log.Clear();
        Step();
        _app.Tick(1f / 60f, _input);
        return Walk(_app.Engine.Root, 1f);
    }

    private static int Walk(Node node, float opacity)
    {
        if (!node.ActiveSelf || node.Destroyed) return 0;
        opacity *= node.Opacity;
        if (opacity <= 0.002f) return 0;
        var n = 1;
        var children = node.Children;
        var list = node as ListNode;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // As the renderer does: rows outside a list's viewport are passed over.
            if (list != null && !list.InView(c)) continue;
            n += Walk(c, opacity);
        }
        return n;
    }
}
