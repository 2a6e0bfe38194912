using System.Text.Json.Nodes;
using Quillbeam.Rules;
using Quillbeam.Tests.Shared.Wire;
using Quillbeam.Server.Tests.Game;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

/// <summary>
/// Games played over sockets while the server process is killed with SIGKILL again and again and
/// started on the same data folder: every game comes back with exactly the moves its players saw
/// (and at most the one whose verdict was on its way), each once, in the order they were played.
/// </summary>
public sealed class GameCrashTests
{
    private const int Kills = 20;
    private const int Games = 4;

    /// <summary>One side of a game: its account, what it has seen of its current game, its connection.</summary>
    private sealed class Side(string id, string[][] rows)
    {
        public string Id { get; } = id;
        public string[][] Rows { get; } = rows;
        public WireClient? Client { get; set; }
        public List<string> Seen { get; } = new(); // the "TT" verdicts of the current game, as text
        public int Position { get; set; }
    }

    /// <summary>Two players and the truth of their current game, replayed from what the server said.</summary>
    private sealed class Table(Side a, Side b)
    {
        public Side[] Sides { get; } = [a, b];
        public Referee? Truth { get; set; }

        /// <summary>The move sent whose verdict has not reached both sides yet.</summary>
        public (Square From, Square To)? InFlight { get; set; }
        public bool Over { get; set; }
        public int Restored { get; set; }

        public Side At(int position) => Sides[0].Position == position ? Sides[0] : Sides[1];
    }

    [Fact]
    public async Task Games_killed_twenty_times_mid_move_resume_at_the_last_verdict_either_player_saw()
    {
        using var folder = new TempFolder();
        var random = new Random(1414);
        var server = await ServerProcess.StartAsync(folder.Path);
        var tables = new List<Table>();
        var pairing = new SemaphoreSlim(1, 1);
        try
        {
            for (var t = 0; t < Games; t++)
            {
                var sides = new Side[2];
                for (var s = 0; s < 2; s++)
                {
                    var client = await WireClient.ConnectAsync(server.SocketIoAddress);
                    var id = (string)Data(await client.AskAsync("SP", Guest()))["_id"]!;
                    sides[s] = new Side(id, RandomMover.RandomRows(random, Boards.DefaultRows)) { Client = client };
                }
                var table = new Table(sides[0], sides[1]);
                await NewGameAsync(table, pairing);
                tables.Add(table);
            }

            for (var kill = 0; kill < Kills; kill++)
            {
                using var stop = new CancellationTokenSource();
                var seeds = tables.Select(_ => random.Next()).ToList();
                var play = tables.Select((table, i) => Task.Run(() => PlayAsync(table, new Random(seeds[i]), pairing, stop.Token))).ToList();
                await Task.Delay(random.Next(150, 600)); // moves are in flight when the kill comes
                server.KillHard();
                stop.Cancel();
                await Task.WhenAll(play).WaitAsync(TimeSpan.FromSeconds(30));
                foreach (var side in tables.SelectMany(t => t.Sides))
                    await side.Client!.DisposeAsync();

                server.Dispose();
                server = await ServerProcess.StartAsync(folder.Path);
                foreach (var table in tables)
                    await ResumeAsync(server, table, pairing);
            }
            // Every game that was running at a kill came back, and kills landed in the middle of play.
            Assert.True(tables.Sum(t => t.Restored) >= Kills * Games / 2, $"only {tables.Sum(t => t.Restored)} games resumed");
            Assert.True(tables.Sum(t => t.Sides[0].Seen.Count) > 0);
        }
        finally
        {
            foreach (var side in tables.SelectMany(t => t.Sides))
                if (side.Client is { } c)
                    await c.DisposeAsync();
            server.Dispose();
        }
    }

    private static async Task NewGameAsync(Table table, SemaphoreSlim pairing)
    {
        // One pair at a time, so that two tables never cross-pair in the queue.
        await pairing.WaitAsync();
        table.Truth = null;
        try
        {
            foreach (var side in table.Sides)
            {
                side.Seen.Clear();
                await side.Client!.RequestAsync("DEPLOY", Boards.DeployPayload(side.Rows));
                Assert.Equal("1", Status(await side.Client.NextResAsync("DEPLOY")));
            }
            await table.Sides[0].Client!.RequestAsync("QV");
            Assert.Equal("waiting", (string?)Data(await table.Sides[0].Client!.NextResAsync("QV"))["status"]);
            await table.Sides[1].Client!.RequestAsync("QV");
            foreach (var side in table.Sides)
            {
                var started = Data(await side.Client!.NextResAsync("QV"));
                side.Position = (string?)started["player"]![0]!["userId"] == side.Id ? 0 : 1;
                await side.Client.NextResAsync("ST");
            }
            table.Truth = new Referee(Deploy(table.At(0).Rows), Deploy(table.At(1).Rows));
            table.Over = false;
        }
        finally
        {
            pairing.Release();
        }
    }

    // Random legal moves until the kill; a game that ends is followed by a new one.
    private static async Task PlayAsync(Table table, Random random, SemaphoreSlim pairing, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (table.Over)
                {
                    await NewGameAsync(table, pairing);
                    continue;
                }
                var truth = table.Truth!;
                var mover = table.At(truth.Turn);
                var (from, to) = LegalMoves(truth, truth.Turn).OrderBy(_ => random.Next()).First();
                table.InFlight = (from, to);
                await mover.Client!.RequestAsync("TT", GameFixture.MovePayload(from.Row, from.Col, to.Row, to.Col));
                // Each side records the verdict as soon as it has it: that is what it has "seen".
                foreach (var side in table.Sides)
                    side.Seen.Add(Data(await side.Client!.NextResAsync("TT")).ToJsonString());
                truth.Play(from, to);
                table.InFlight = null;
                foreach (var side in table.Sides)
                {
                    var next = await NextOfAsync(side.Client!, "ST", "WD");
                    table.Over |= next == "WD";
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
            // the kill cut the connection
        }
    }

    private static async Task ResumeAsync(ServerProcess server, Table table, SemaphoreSlim pairing)
    {
        // A game both sides saw start comes back unless it is over: by a verdict seen, or by the move in flight.
        var truth0 = table.Truth;
        var ended = truth0 is not null && (truth0.IsOver || table.InFlight is { } m && truth0.Check(truth0.Turn, m.From, m.To) is null
            && truth0.Play(m.From, m.To).EndsGame);
        var expected = !table.Over && truth0 is not null && !ended;
        var resumes = new JsonObject?[2];
        for (var s = 0; s < 2; s++)
        {
            var side = table.Sides[s];
            side.Client = await WireClient.ConnectAsync(server.SocketIoAddress);
            Assert.Equal("1", Status(await side.Client.AskAsync("JU", Join(side.Id))));
            resumes[s] = table.Over ? null : await ResumeOrNothingAsync(side.Client, expect: expected);
        }
        table.InFlight = null;
        if (resumes[0] is null || resumes[1] is null)
        {
            Assert.False(expected, "a running game that both players saw did not come back");
            Assert.True(table.Over || resumes[0] is null && resumes[1] is null, "one side resumed, the other did not");
            table.Over = true;
            await NewGameAsync(table, pairing);
            return;
        }
        table.Restored++;
        var moves = resumes[0]!["moves"]!.AsArray().Select(m => m!.ToJsonString()).ToList();
        Assert.Equal(moves, resumes[1]!["moves"]!.AsArray().Select(m => m!.ToJsonString()));
        foreach (var side in table.Sides)
        {
            // Nothing a player saw is lost; at most the move whose verdict was under way is added.
            Assert.Equal(side.Seen, moves.Take(side.Seen.Count));
        }
        var seenMost = table.Sides.Max(s => s.Seen.Count);
        Assert.InRange(moves.Count, seenMost, seenMost + 1);

        // The stored moves replay one by one to the same verdicts: none applied twice or out of order.
        var truth = new Referee(Deploy(table.At(0).Rows), Deploy(table.At(1).Rows));
        foreach (var move in resumes[0]!["moves"]!.AsArray())
        {
            var from = new Square((int)move!["start"]![0]!, (int)move["start"]![1]!);
            var to = new Square((int)move["move"]![0]!, (int)move["move"]![1]!);
            Assert.Null(truth.Check(truth.Turn, from, to));
            Assert.Equal((string)move["result"]!, truth.Play(from, to).Result.WireName());
        }
        for (var s = 0; s < 2; s++)
        {
            var board = resumes[s]!["board"]!.AsArray();
            for (var i = 0; i < 72; i++)
            {
                var piece = truth[Square.FromIndex(i)];
                Assert.Equal(piece.IsEmpty ? "" : piece.Side.ToString(), (string?)board[i / 9]![i % 9]!["p"]);
            }
            Assert.Equal(truth.Turn.ToString(), (string?)resumes[s]!["turn"]);
            table.Sides[s].Seen.Clear();
            table.Sides[s].Seen.AddRange(moves);
        }
        table.Truth = truth;
        // Decided by its last stored move while its end was not stored yet: it ends on the restart and
        // is shown ended (its "WD" follows the "RESUME"); the table starts a new one.
        table.Over = truth.IsOver;
    }

    // A game both players saw start must come back; one whose start was in flight may or may not.
    private static async Task<JsonObject?> ResumeOrNothingAsync(WireClient client, bool expect)
    {
        var deadline = DateTime.UtcNow + (expect ? TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(1));
        while (DateTime.UtcNow < deadline)
        {
            if (await client.TryNextEventAsync(deadline - DateTime.UtcNow) is not { } next)
                break;
            if (next.Name == "res" && next.Arg is JsonObject envelope && (string?)envelope["en"] == "RESUME")
                return Data(envelope);
        }
        return null;
    }

    private static async Task<string> NextOfAsync(WireClient client, params string[] codes)
    {
        while (true)
        {
            var (name, arg) = await client.NextEventAsync();
            if (name == "res" && arg is JsonObject envelope && codes.Contains((string?)envelope["en"]))
                return (string)envelope["en"]!;
        }
    }

    private static IEnumerable<(Square From, Square To)> LegalMoves(Referee referee, int side)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            var from = Square.FromIndex(i);
            foreach (var (dr, dc) in Square.Steps)
            {
                var to = new Square(from.Row + dr, from.Col + dc);
                if (referee.Check(side, from, to) is null)
                    yield return (from, to);
            }
        }
    }

    private static Deployment Deploy(string[][] rows)
    {
        Assert.True(DeploymentValidator.TryRead(Boards.Grid(rows), out var deployment, out var error), error);
        return deployment!;
    }
}
