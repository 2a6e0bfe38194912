using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbeam.Tests.Shared.Game;
using Quillbeam.Tests.Shared.Wire;

namespace Quillbeam.Bench.Game;

/// <summary>
/// One load-test player: signs in as a guest, deploys a random arrangement, asks for the computer and
/// plays random legal moves, timing each move from "TT" sent to its verdict received.
/// </summary>
/// <param name="level">the computer's level asked for with "QVA"; null sends none (the server's normal)</param>
/// <param name="pace">how the player paces his moves; by default he moves the moment his turn begins</param>
internal sealed class RandomPlayerSession
{
    internal static readonly string[] Pieces =
    [
        "general5", "general4", "general3", "general2", "general1", "colonel", "ltcolonel", "major", "captain",
        "lieutenant1", "lieutenant2", "sergeant", "private", "private", "private", "private", "private", "private",
        "spy", "spy", "flag", "", "", "", "", "", "",
    ];

    private readonly Random _random;
    private readonly RandomMoves _board;
    private long _sentAt;

    private readonly Uri _server;
    private readonly int _moveLimit;
    private readonly SemaphoreSlim _connectGate;
    private readonly Func<Task> _allSeated;
    private readonly string? _level;
    private readonly PlayerPace _pace;
    private readonly Random _thinking;

    public RandomPlayerSession(Uri server, int seed, int moveLimit, SemaphoreSlim connectGate, Func<Task> allSeated, string? level = null,
        PlayerPace? pace = null)
    {
        _level = level;
        _pace = pace ?? PlayerPace.AtOnce;
        // A generator of its own, so the same seed plays the same game with or without thinking.
        _thinking = new Random(~seed);
        _server = server;
        _moveLimit = moveLimit;
        _connectGate = connectGate;
        _allSeated = allSeated;
        _random = new Random(seed);
        // One generator for the arrangement and the moves, so a seed replays the same game.
        _board = new RandomMoves(_random);
    }

    public List<double> RoundTripsMs { get; } = new();

    /// <summary>When each round trip ended, as a Stopwatch timestamp, to tell the opening burst from the rest.</summary>
    public List<long> AnsweredAt { get; } = new();
    /// <summary>The guest sign-up's round trip ("SP" sent to its answer), in ms; 0 until answered.</summary>
    public double SignUpMs { get; private set; }

    /// <summary>When the sign-up was answered, as a Stopwatch timestamp (0 until then): the burst lasts until the last of them.</summary>
    public long SignedUpAt { get; private set; }

    public string? Level => _level;
    public int MovesSent { get; private set; }
    public long StartedAt { get; private set; }
    public long EndedAt { get; private set; }
    public string Outcome { get; private set; } = "unfinished";

    /// <summary>Set once the game has started for this player ("QV" "completed").</summary>
    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task RunAsync(CancellationToken ct)
    {
        // Connecting and signing up go a few at a time, as players arrive; the games then run together.
        await _connectGate.WaitAsync(ct);
        WireClient client;
        try
        {
            client = await WireClient.ConnectAsync(SocketIoAddress(_server));
            var asked = Stopwatch.GetTimestamp();
            await Expect(client, "SP", new JsonObject
            {
                ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest", ["socialId"] = "", ["pp"] = "", ["password"] = "",
            });
            SignedUpAt = Stopwatch.GetTimestamp();
            SignUpMs = Stopwatch.GetElapsedTime(asked, SignedUpAt).TotalMilliseconds;
        }
        finally
        {
            _connectGate.Release();
        }
        await using var _ = client;
        await Expect(client, "DEPLOY", new JsonObject { ["deploy"] = RandomGrid() });
        // Either each game starts as its player arrives, or all wait to start in the same instant.
        await _allSeated();
        if (_pace.AgainstPlayer)
            await client.RequestAsync("QV");
        else
            await client.RequestAsync("QVA", _level is null ? null : new JsonObject { ["data"] = "", ["level"] = _level });

        while (await NextResAsync(client, ct) is { } res)
        {
            var en = (string?)res["en"];
            if ((string?)res["status"] == "0")
                throw new InvalidOperationException($"{en} refused: {res["data"]?["msg"]}");
            var data = res["data"] as JsonObject ?? new JsonObject();
            switch (en)
            {
                case "QV" when (string?)data["status"] == "completed":
                    StartedAt = Stopwatch.GetTimestamp();
                    // The computer plays position 1, so this player is position 0; against a player,
                    // his side is the one whose kinds the board shows him.
                    _board.Side = _pace.AgainstPlayer ? OwnSide(data["board"]!.AsArray()) : 0;
                    _board.Begin(data["board"]!.AsArray());
                    Started.TrySetResult();
                    break;
                case "TT":
                    if ((string?)data["toops"]?["p"] == _board.SideText && _sentAt != 0)
                    {
                        RoundTripsMs.Add(Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds);
                        AnsweredAt.Add(Stopwatch.GetTimestamp());
                        _sentAt = 0;
                    }
                    _board.Apply(data);
                    break;
                case "ST" when (string?)data["turn"] == _board.SideText:
                    if (MovesSent >= _moveLimit)
                    {
                        await client.RequestAsync("SURRENDER");
                        break;
                    }
                    if (_board.Pick() is not { } move)
                        break; // boxed in: the server's clock will end it
                    await _pace.BeforeMoveAsync(_thinking, ct);
                    MovesSent++;
                    _sentAt = Stopwatch.GetTimestamp();
                    await client.RequestAsync("TT", new JsonObject
                    {
                        ["start"] = new JsonArray(move.From / 9, move.From % 9),
                        ["move"] = new JsonArray(move.To / 9, move.To % 9),
                    });
                    break;
                case "WD":
                    EndedAt = Stopwatch.GetTimestamp();
                    Outcome = (string?)data["result"] ?? "?";
                    return;
            }
        }
    }

    private static int OwnSide(JsonArray board)
    {
        foreach (var row in board)
        {
            foreach (var square in row!.AsArray())
            {
                if ((string?)square!["t"] is { Length: > 0 })
                    return (string?)square["p"] == "1" ? 1 : 0;
            }
        }
        throw new InvalidOperationException("the opening board shows none of the player's own pieces");
    }

    private static Uri SocketIoAddress(Uri server) =>
        new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;

    /// <summary>The next "res", or null once the server has closed the connection or the run is over.</summary>
    private static async Task<JsonObject?> NextResAsync(WireClient client, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var (name, arg) = await client.NextEventAsync();
                if (name == "res" && arg is JsonObject envelope)
                    return envelope;
            }
            catch (OperationCanceledException)
            {
                // A quiet spell (a boxed-in player waits out the server's turn clock); keep listening.
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }

    private static async Task Expect(WireClient client, string en, JsonObject data)
    {
        var res = await client.AskAsync(en, data);
        if ((string?)res["status"] == "0")
            throw new InvalidOperationException($"{en} refused: {res["data"]?["msg"]}");
    }

    private JsonArray RandomGrid() => RandomGrid(_random);

    /// <summary>A random arrangement of the 27 pieces on the deploying side's three rows, as "DEPLOY" takes it.</summary>
    internal static JsonArray RandomGrid(Random random)
    {
        var names = Pieces.OrderBy(_ => random.Next()).ToArray();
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
}
