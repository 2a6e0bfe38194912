using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbeam.Bench.Game;
using Quillbeam.Tests.Shared.Game;
using Quillbeam.Tests.Shared.Wire;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// One player of the reconnect storm: signs up as a guest on his node, plays the computer at a
/// human pace, and when his socket drops after the kill comes back through the balancer as the
/// client's automatic login does ("JU" with his `_id`) until his game is his again: "RESUME", or
/// "WD" where it ended meanwhile. A resumed player surrenders, and his game must answer that with
/// its end; a "RESUME" pushed on a socket that never dropped (his game's node was lost, not his)
/// counts the same.
/// </summary>
internal sealed class StormPlayer(Uri node, Uri balancer, int seed, int moveLimit, TimeSpan pace, SemaphoreSlim connectGate, StormClock clock)
{
    private readonly Random _random = new(seed);
    private RandomMoves? _board;
    private string _id = "";
    private long _sentAt;

    public Uri Node { get; } = node;

    /// <summary>Whether a game of his is on the board (started, not yet ended).</summary>
    public bool InGame => _board is not null;

    /// <summary>What became of him: "resumed", "ended while away", "not back", "unaffected" (each may add that his surrender got no "WD").</summary>
    public string Outcome { get; private set; } = "unfinished";

    /// <summary>Whether the kill reached him (his socket dropped, or his game came back to him).</summary>
    public bool Affected { get; private set; }

    /// <summary>From the kill to his "RESUME" or "WD", in ms; 0 unless he got one.</summary>
    public double BackAfterMs { get; private set; }

    /// <summary>How many times he connected and signed in before his game was his again.</summary>
    public int Attempts { get; private set; }

    /// <summary>Why his game was not back, if it was not.</summary>
    public string? Failure { get; private set; }

    public List<(long At, double Ms)> Moves { get; } = new();

    /// <summary>Games he finished before the kill (each followed by a new one).</summary>
    public int Games { get; private set; }

    /// <summary>The last envelopes he was sent on his first connection, to tell what a game that never ended did last.</summary>
    public Queue<string> Last { get; } = new();

    public async Task RunAsync(CancellationToken ct)
    {
        await connectGate.WaitAsync(ct);
        WireClient client;
        try
        {
            client = await WireClient.ConnectAsync(SocketIo(Node));
            var profile = await client.AskAsync("SP", new JsonObject
            {
                ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest", ["socialId"] = "", ["pp"] = "", ["password"] = "",
            });
            _id = (string?)profile["data"]?["_id"] ?? throw new InvalidOperationException("SP refused: " + profile.ToJsonString());
        }
        finally
        {
            connectGate.Release();
        }
        try
        {
            await client.AskAsync("DEPLOY", new JsonObject { ["deploy"] = RandomGrid() });
            await client.RequestAsync("QVA");
            if (await PlayAsync(client, ct))
                return;
        }
        finally
        {
            await client.DisposeAsync();
        }
        if (clock.KilledAt == 0)
            throw new IOException("the socket dropped before the kill");
        Affected = true;
        await ComeBackAsync(ct);
    }

    /// <summary>Plays until the game ends (true) or the socket drops (false).</summary>
    private async Task<bool> PlayAsync(WireClient client, CancellationToken ct)
    {
        var moves = 0;
        while (!ct.IsCancellationRequested)
        {
            JsonObject? res;
            try
            {
                res = await client.TryNextEventAsync(TimeSpan.FromSeconds(1)) is ("res", JsonObject envelope) ? envelope : null;
            }
            catch (IOException)
            {
                return false;
            }
            if (res is null)
            {
                if (clock.Settled)
                {
                    Outcome = "unaffected";
                    return await EndAsync(client);
                }
                continue;
            }
            Last.Enqueue($"{res["en"]}:{res["status"]}");
            if (Last.Count > 6)
                Last.Dequeue();
            var data = res["data"] as JsonObject ?? new JsonObject();
            switch ((string?)res["en"])
            {
                case "QV" when (string?)data["status"] == "completed":
                    _board = new RandomMoves(_random) { Side = 0 };
                    _board.Begin(data["board"]!.AsArray());
                    break;
                case "TT" when _board is not null:
                    if ((string?)data["toops"]?["p"] == _board.SideText && _sentAt != 0)
                    {
                        Moves.Add((Stopwatch.GetTimestamp(), Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds));
                        _sentAt = 0;
                    }
                    _board.Apply(data);
                    break;
                case "ST" when _board is not null && (string?)data["turn"] == _board.SideText:
                    if (++moves > moveLimit || _board.Pick() is not { } move)
                        break; // waits for the kill (or the server's clock) with his game open
                    await Task.Delay(pace, ct);
                    _sentAt = Stopwatch.GetTimestamp();
                    try
                    {
                        await client.RequestAsync("TT", new JsonObject
                        {
                            ["start"] = new JsonArray(move.From / 9, move.From % 9),
                            ["move"] = new JsonArray(move.To / 9, move.To % 9),
                        });
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException)
                    {
                        _sentAt = 0;
                        return false; // the socket went down under the move
                    }
                    break;
                case "RESUME" when clock.KilledAt != 0 && (string?)res["status"] != "0":
                    // His socket stood, his game's node did not: the game came back to him here.
                    Affected = true;
                    Back("resumed");
                    return await EndAsync(client);
                case "WD" when clock.KilledAt == 0:
                    // The storm is to hit games that run: a game that ended before the kill makes way for the next.
                    Games++;
                    _board = null;
                    await client.RequestAsync("DEPLOY", new JsonObject { ["deploy"] = RandomGrid() });
                    await client.RequestAsync("QVA");
                    break;
                case "WD":
                    if (Affected)
                        Back("ended while away");
                    else
                        Outcome = "unaffected";
                    return true;
            }
            if (clock.KilledAt != 0 && !Affected && clock.Settled)
            {
                Outcome = "unaffected";
                return await EndAsync(client);
            }
        }
        return true;
    }

    private async Task ComeBackAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Attempts++;
            try
            {
                await using var client = await WireClient.ConnectAsync(SocketIo(balancer));
                var joined = await client.AskAsync("JU", new JsonObject { ["en"] = "JU", ["userId"] = _id });
                if ((string?)joined["status"] == "0")
                    throw new InvalidOperationException("JU refused: " + joined["data"]?["msg"]);
                while (true)
                {
                    var next = await client.TryNextEventAsync(TimeSpan.FromSeconds(30));
                    if (next is not ("res", JsonObject res))
                    {
                        if (next is null)
                            throw new TimeoutException("neither RESUME nor WD within 30 s of signing in again");
                        continue;
                    }
                    switch ((string?)res["en"])
                    {
                        case "RESUME" when (string?)res["status"] != "0":
                            Back("resumed");
                            await EndAsync(client);
                            return;
                        case "RESUME":
                            throw new InvalidOperationException("RESUME refused: " + res["data"]?["msg"]);
                        case "WD":
                            Back("ended while away");
                            return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException
                                          or TimeoutException)
            {
                Failure = e.Message;
                if (clock.Elapsed > clock.Patience)
                {
                    Outcome = "not back";
                    return;
                }
                await Task.Delay(TimeSpan.FromMilliseconds(250), ct);
            }
        }
    }

    private void Back(string outcome)
    {
        Outcome = outcome;
        Failure = null;
        BackAfterMs = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Surrenders the game he got back: it must still be served, and answers with its end.</summary>
    private async Task<bool> EndAsync(WireClient client)
    {
        await client.RequestAsync("SURRENDER");
        while (await client.TryNextEventAsync(TimeSpan.FromSeconds(30)) is { } next)
        {
            if (next is ("res", JsonObject res) && (string?)res["en"] == "WD")
                return true;
        }
        // Without a board he was between two games: the start he asked for never came.
        Outcome += _board is null ? ", but no WD for his surrender (no game on his board)" : ", but no WD for his surrender";
        return true;
    }

    private static Uri SocketIo(Uri server) => new($"ws://{server.Authority}/socket.io/?EIO=4&transport=websocket");

    private JsonArray RandomGrid() => RandomPlayerSession.RandomGrid(_random);
}

/// <summary>The storm's moment of the kill, shared by its players.</summary>
internal sealed class StormClock(TimeSpan patience)
{
    private long _killedAt;

    public TimeSpan Patience { get; } = patience;

    /// <summary>The Stopwatch timestamp of the kill; 0 before it.</summary>
    public long KilledAt => Interlocked.Read(ref _killedAt);

    public TimeSpan Elapsed => KilledAt == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(KilledAt);

    /// <summary>Once the patience has passed since the kill: a player whose game never left him is unaffected.</summary>
    public bool Settled => KilledAt != 0 && Elapsed > Patience;

    public void Kill() => Interlocked.Exchange(ref _killedAt, Stopwatch.GetTimestamp());
}
