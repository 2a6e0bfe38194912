using System.Text.Json.Nodes;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Game;

public class GameStartTests
{
    [Fact]
    public void Pairing_sends_each_player_the_game_then_the_first_turn()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestGame(f.A);
        Assert.Equal("""{"status":"waiting"}""", f.A.Of("QV").Single().ToJsonString());

        f.Service.Deploy(f.B, Boards.DeployPayload());
        f.Service.RequestGame(f.B);

        var forA = f.A.Of("QV")[^1];
        var forB = f.B.Of("QV").Single();
        Assert.Equal(["DEPLOY", "QV", "QV", "ST"], f.A.All.Select(m => m.En));
        Assert.Equal(["DEPLOY", "QV", "ST"], f.B.All.Select(m => m.En));

        // The earlier player is position 0; each sees its own real id and the other's alias.
        var playersA = forA["player"]!.AsArray();
        var playersB = forB["player"]!.AsArray();
        Assert.Equal("secret-A", (string)playersA[0]!["userId"]!);
        Assert.Equal("secret-B", (string)playersB[1]!["userId"]!);
        var aliasOfA = (string)playersB[0]!["userId"]!;
        var aliasOfB = (string)playersA[1]!["userId"]!;
        Assert.DoesNotContain("secret", aliasOfA + aliasOfB);
        Assert.Matches("^[0-9a-f]{32}$", aliasOfA);
        Assert.NotEqual(aliasOfA, aliasOfB);
        Assert.Equal("""{"userId":"secret-A","name":"A","pp":"image/avatar/A.png","ranking":2}""", playersA[0]!.ToJsonString());
        Assert.Equal("B", (string)playersA[1]!["name"]!);

        // Each board is in server coordinates, position 1 turned by half a turn, and names only the
        // viewer's own kinds: the opponent's squares say whose they are and nothing more.
        var boardA = forA["board"]!.AsArray();
        var boardB = forB["board"]!.AsArray();
        Assert.Equal(8, boardA.Count);
        Assert.All(boardA, row => Assert.Equal(9, row!.AsArray().Count));
        Assert.Equal("""{"p":"0","t":"flag"}""", boardA[7]![4]!.ToJsonString());
        Assert.Equal("""{"p":"1","t":""}""", boardA[0]![4]!.ToJsonString());
        Assert.Equal("""{"p":"0","t":""}""", boardB[7]![4]!.ToJsonString());
        Assert.Equal("""{"p":"1","t":"flag"}""", boardB[0]![4]!.ToJsonString());
        Assert.Equal("""{"p":"1","t":"spy"}""", boardB[1]![8]!.ToJsonString());
        Assert.Equal("""{"p":"","t":""}""", boardA[3]![3]!.ToJsonString());
        foreach (var (board, own) in new[] { (boardA, "0"), (boardB, "1") })
        {
            var cells = board.SelectMany(r => r!.AsArray()).Select(c => ((string)c!["p"]!, (string)c["t"]!)).ToList();
            Assert.Equal(21, cells.Count(c => c.Item1 == own && c.Item2 != ""));
            Assert.Equal(21, cells.Count(c => c.Item1 is "0" or "1" && c.Item1 != own && c.Item2 == ""));
        }

        Assert.Equal("""{"turn":"0","timer":60000}""", f.A.Of("ST").Single().ToJsonString());
        Assert.Equal("""{"turn":"0","timer":60000}""", f.B.Of("ST").Single().ToJsonString());
    }

    [Fact]
    public void The_turn_length_is_configurable()
    {
        var f = new GameFixture(new() { TurnLength = TimeSpan.FromSeconds(30) });
        f.StartPvP();
        Assert.Equal(30000, (long)f.A.Of("ST").Single()["timer"]!);
    }

    [Fact]
    public void A_game_request_needs_a_kept_deployment_and_a_refused_one_forgets_the_old()
    {
        var f = new GameFixture();
        f.Service.RequestGame(f.A);
        Assert.Equal(["Deploy your pieces first"], f.A.Refusals("QV"));

        f.Service.Deploy(f.A, Boards.DeployPayload());
        var bad = Boards.Copy(Boards.DefaultRows);
        bad[2][4] = "";
        f.Service.Deploy(f.A, Boards.DeployPayload(bad));
        Assert.Equal(["Your flag is missing"], f.A.Refusals("DEPLOY"));
        f.Service.RequestGame(f.A);
        f.Service.RequestComputerGame(f.A);
        Assert.Equal(["Deploy your pieces first", "Deploy your pieces first", "Deploy your pieces first"], f.A.Refusals("QV"));
        Assert.Empty(f.A.Of("QV"));
    }

    [Fact]
    public void A_deploy_payload_without_a_grid_is_refused()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, new JsonObject());
        f.Service.Deploy(f.A, null);
        Assert.Equal(2, f.A.Refusals("DEPLOY").Count);
    }

    [Fact]
    public void A_second_request_while_waiting_is_refused()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestGame(f.A);
        f.Service.RequestGame(f.A);
        Assert.Equal(["You are already waiting for an opponent"], f.A.Refusals("QV"));
    }

    [Fact]
    public void A_waiting_request_plays_with_the_arrangement_it_was_made_with()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload(GameFixture.Raider));
        f.Service.RequestGame(f.A);
        f.Service.Deploy(f.A, new System.Text.Json.Nodes.JsonObject()); // refused while waiting
        f.Service.Deploy(f.B, Boards.DeployPayload());
        f.Service.RequestGame(f.B);
        var board = f.A.Of("QV")[^1]["board"]!;
        Assert.Equal("general5", (string)board[5]![0]!["t"]!);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_unpaired_request_lapses_with_SQV_after_the_wait()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestGame(f.A);
        f.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.Empty(f.A.Of("SQV"));
        f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("{}", f.A.Of("SQV").Single().ToJsonString());

        // no longer queued: B now waits instead of being paired, and A may ask again
        f.Service.Deploy(f.B, Boards.DeployPayload());
        f.Service.RequestGame(f.B);
        Assert.Equal("waiting", (string)f.B.Of("QV").Single()["status"]!);
        f.Service.RequestGame(f.A);
        Assert.Equal("completed", (string)f.A.Of("QV")[^1]["status"]!);
        Assert.Equal("secret-B", (string)f.B.Of("QV")[^1]["player"]![0]!["userId"]!); // B waited longer
        f.Time.Advance(TimeSpan.FromSeconds(120));
        Assert.Empty(f.B.Of("SQV")); // a paired request does not lapse
    }

    [Fact]
    public void Leaving_the_queue_ends_the_wait_and_keeps_the_deployment()
    {
        var f = new GameFixture();
        f.Service.LeaveQueue(f.A);
        Assert.Equal([Quillbeam.Server.Game.PlayerRules.NotWaiting], f.A.Refusals("CQV"));

        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestGame(f.A);
        f.Service.LeaveQueue(f.A);
        Assert.Equal("{}", f.A.Of("CQV").Single().ToJsonString());

        // B finds nobody, the lapse timer of A's wait is gone, and A may ask again with the same deployment.
        f.Service.Deploy(f.B, Boards.DeployPayload());
        f.Service.RequestGame(f.B);
        Assert.Equal("waiting", (string)f.B.Of("QV").Single()["status"]!);
        f.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.Empty(f.A.Of("SQV"));
        f.Service.RequestGame(f.A);
        Assert.Equal("completed", (string)f.A.Of("QV")[^1]["status"]!);

        // Paired meanwhile: too late to leave, and the game goes on.
        f.Service.LeaveQueue(f.A);
        Assert.Equal(2, f.A.Refusals("CQV").Count);
        Assert.Empty(f.A.Of("WD"));
    }

    [Fact]
    public void Players_are_paired_in_the_order_they_came()
    {
        var f = new GameFixture();
        var players = Enumerable.Range(0, 4).Select(i => new FakePlayer("P" + i)).ToArray();
        f.Service.Deploy(players[0], Boards.DeployPayload());
        f.Service.RequestGame(players[0]);
        f.Service.Disconnected(players[0]); // gone before anyone came: dropped from the queue
        foreach (var p in players.Skip(1))
        {
            f.Service.Deploy(p, Boards.DeployPayload());
            f.Service.RequestGame(p);
        }
        Assert.Equal("secret-P1", (string)players[1].Of("QV")[^1]["player"]![0]!["userId"]!);
        Assert.Equal("secret-P2", (string)players[2].Of("QV").Single()["player"]![1]!["userId"]!);
        Assert.Equal("waiting", (string)players[3].Of("QV").Single()["status"]!);
        Assert.Empty(players[0].Of("SQV"));
    }

    [Fact]
    public void Two_connections_of_one_account_are_not_paired_with_each_other()
    {
        // The wait is the account's: its second window is refused, and nothing starts.
        var f = new GameFixture();
        var first = new FakePlayer("X", accountKey: "same");
        var second = new FakePlayer("Y", accountKey: "same");
        f.Service.Deploy(first, Boards.DeployPayload());
        f.Service.RequestGame(first);
        f.Service.Deploy(second, Boards.DeployPayload());
        f.Service.RequestGame(second);
        Assert.Equal("waiting", (string)first.Of("QV").Single()["status"]!);
        Assert.Equal(PlayerRules.AlreadyWaiting, second.Refusals("QV").Single());
        Assert.Empty(first.Of("ST").Concat(second.Of("ST")));
    }

    [Fact]
    public void A_computer_game_starts_at_once_under_QV_with_the_computer_in_position_1()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestComputerGame(f.A);
        var start = f.A.Of("QV").Single();
        Assert.Equal("completed", (string)start["status"]!);
        Assert.Equal("secret-A", (string)start["player"]![0]!["userId"]!);
        Assert.Equal("Computer", (string)start["player"]![1]!["name"]!);
        Assert.Equal("0", (string)f.A.Of("ST").Single()["turn"]!);
        var pieces = start["board"]!.AsArray().SelectMany(r => r!.AsArray()).Count(c => (string)c!["p"]! == "1");
        Assert.Equal(21, pieces);
    }
}
