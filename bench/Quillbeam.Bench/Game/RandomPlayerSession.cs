using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quillbeam.Bench.Game;

/// <summary>
/// One load-test player: signs in as a guest, deploys a random arrangement, asks for the computer and
/// plays random legal moves, timing each move from "TT" sent to its verdict received.
/// </summary>
/// <param name="level">the computer's level asked for with "QVA"; null sends none (the server's normal)</param>
internal sealed class RandomPlayerSession(Uri server, int seed, int moveLimit, SemaphoreSlim connectGate, Func<Task> allSeated, string? level = null)
{
    private static readonly string[] Pieces =
    [
        "general5", "general4", "general3", "general2", "general1", "colonel", "ltcolonel", "major", "captain",
        "lieutenant1", "lieutenant2", "sergeant", "private", "private", "private", "private", "private", "private",
        "spy", "spy", "flag", "", "", "", "", "", "",
    ];

    private readonly Random _random = new(seed);
    private readonly int[] _owner = new int[72];
    private int _side = -1;
    private long _sentAt;

    public List<double> RoundTripsMs { get; } = new();

    /// <summary>When each round trip ended, as a Stopwatch timestamp, to tell the opening burst from the rest.</summary>
    public List<long> AnsweredAt { get; } = new();
    public string? Level => level;
    public int MovesSent { get; private set; }
    public long StartedAt { get; private set; }
    public long EndedAt { get; private set; }
    public string Outcome { get; private set; } = "unfinished";

    public async Task RunAsync(CancellationToken ct)
    {
        // Connecting and signing up go a few at a time, as players arrive; the games then run together.
        await connectGate.WaitAsync(ct);
        WireClient client;
        try
        {
            client = await WireClient.ConnectAsync(server, ct);
            await client.SendAsync("SP", new JsonObject
            {
                ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest", ["socialId"] = "", ["pp"] = "", ["password"] = "",
            }, ct);
            await Expect(client, "SP", ct);
        }
        finally
        {
            connectGate.Release();
        }
        await using var _ = client;
        await client.SendAsync("DEPLOY", new JsonObject { ["deploy"] = RandomGrid() }, ct);
        await Expect(client, "DEPLOY", ct);
        // Either each game starts as its player arrives, or all wait to start in the same instant.
        await allSeated();
        var request = new JsonObject { ["data"] = "" };
        if (level is not null)
            request["level"] = level;
        await client.SendAsync("QVA", request, ct);

        while (await client.ReceiveAsync(ct) is { } res)
        {
            var en = (string?)res["en"];
            if ((string?)res["status"] == "0")
                throw new InvalidOperationException($"{en} refused: {res["data"]?["msg"]}");
            var data = res["data"] as JsonObject ?? new JsonObject();
            switch (en)
            {
                case "QV" when (string?)data["status"] == "completed":
                    StartedAt = Stopwatch.GetTimestamp();
                    Begin(data);
                    break;
                case "TT":
                    if ((string?)data["toops"]?["p"] == Side && _sentAt != 0)
                    {
                        RoundTripsMs.Add(Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds);
                        AnsweredAt.Add(Stopwatch.GetTimestamp());
                        _sentAt = 0;
                    }
                    Apply(data);
                    break;
                case "ST" when (string?)data["turn"] == Side:
                    if (MovesSent >= moveLimit)
                    {
                        await client.SendAsync("SURRENDER", new JsonObject { ["data"] = "" }, ct);
                        break;
                    }
                    var move = PickMove();
                    if (move is null)
                        break; // boxed in: the server's clock will end it
                    MovesSent++;
                    _sentAt = Stopwatch.GetTimestamp();
                    await client.SendAsync("TT", new JsonObject
                    {
                        ["start"] = new JsonArray(move.Value.From / 9, move.Value.From % 9),
                        ["move"] = new JsonArray(move.Value.To / 9, move.Value.To % 9),
                    }, ct);
                    break;
                case "WD":
                    EndedAt = Stopwatch.GetTimestamp();
                    Outcome = (string?)data["result"] ?? "?";
                    return;
            }
        }
    }

    private string Side => _side == 0 ? "0" : "1";

    private static async Task Expect(WireClient client, string en, CancellationToken ct)
    {
        while (await client.ReceiveAsync(ct) is { } res)
        {
            if ((string?)res["en"] != en)
                continue;
            if ((string?)res["status"] == "0")
                throw new InvalidOperationException($"{en} refused: {res["data"]?["msg"]}");
            return;
        }
        throw new InvalidOperationException($"closed while waiting for {en}");
    }

    private JsonArray RandomGrid()
    {
        var names = Pieces.OrderBy(_ => _random.Next()).ToArray();
        var grid = new JsonArray();
        for (var r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < 9; c++)
                row.Add(r >= 5 ? names[(r - 5) * 9 + c] : "");
            grid.Add(row);
        }
        return grid;
    }

    private void Begin(JsonObject start)
    {
        // The computer plays position 1, so this player is position 0.
        _side = 0;
        var board = start["board"]!.AsArray();
        for (var i = 0; i < 72; i++)
            _owner[i] = (string?)board[i / 9]![i % 9]!["p"] switch { "0" => 0, "1" => 1, _ => -1 };
    }

    private (int From, int To)? PickMove()
    {
        var moves = new List<(int, int)>();
        for (var i = 0; i < 72; i++)
        {
            if (_owner[i] != _side)
                continue;
            int r = i / 9, c = i % 9;
            if (r > 0 && _owner[i - 9] != _side) moves.Add((i, i - 9));
            if (c > 0 && _owner[i - 1] != _side) moves.Add((i, i - 1));
            if (c < 8 && _owner[i + 1] != _side) moves.Add((i, i + 1));
            if (r < 7 && _owner[i + 9] != _side) moves.Add((i, i + 9));
        }
        return moves.Count == 0 ? null : moves[_random.Next(moves.Count)];
    }

    private void Apply(JsonObject verdict)
    {
        var from = (int)verdict["start"]![0]! * 9 + (int)verdict["start"]![1]!;
        var to = (int)verdict["move"]![0]! * 9 + (int)verdict["move"]![1]!;
        var mover = _owner[from];
        _owner[from] = -1;
        switch ((string?)verdict["result"])
        {
            case "win" or "fullwin":
                _owner[to] = mover;
                break;
            case "draw":
                _owner[to] = -1;
                break;
        }
    }
}
