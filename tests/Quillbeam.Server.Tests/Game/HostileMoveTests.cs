using System.Text.Json.Nodes;

namespace Quillbeam.Server.Tests.Game;

/// <summary>Moves a client should never send: each is refused to the mover alone and changes nothing.</summary>
public class HostileMoveTests
{
    public static TheoryData<string, string, string> Moves => new()
    {
        { "B", """{"start":[2,4],"move":[3,4]}""", "Wait for your turn" },
        { "A", """{"start":[7,8],"move":[8,8]}""", "That square is not on the board" },
        { "A", """{"start":[5,0],"move":[5,-1]}""", "That square is not on the board" },
        { "A", """{"start":[5,4],"move":[3,4]}""", "A piece moves one square up, down, left or right" },
        { "A", """{"start":[5,4],"move":[4,5]}""", "A piece moves one square up, down, left or right" },
        { "A", """{"start":[5,4],"move":[6,4]}""", "You cannot move onto your own piece" },
        { "A", """{"start":[2,4],"move":[3,4]}""", "Move one of your own pieces" },
        { "A", """{"start":[4,4],"move":[3,4]}""", "Move one of your own pieces" },
        { "A", """{"start":["5","4"],"move":["4","4"]}""", "A move names two squares as [row, column] numbers" },
        { "A", """{"start":[5.5,4],"move":[4,4]}""", "A move names two squares as [row, column] numbers" },
        { "A", """{"start":[5,4,1],"move":[4,4]}""", "A move names two squares as [row, column] numbers" },
        { "A", """{"start":[5,4]}""", "A move names two squares as [row, column] numbers" },
        { "A", """{"start":"5,4","move":{"r":4}}""", "A move names two squares as [row, column] numbers" },
        { "A", """{"start":[99999999999,4],"move":[4,4]}""", "A move names two squares as [row, column] numbers" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Is_refused_to_the_mover_only_and_the_game_goes_on(string who, string payload, string message)
    {
        var f = new GameFixture();
        f.StartPvP();
        var mover = who == "A" ? f.A : f.B;
        var other = who == "A" ? f.B : f.A;
        var before = other.All.Count;

        f.Service.Move(mover, JsonNode.Parse(payload)!.AsObject());

        Assert.Equal([message], mover.Refusals("TT"));
        Assert.Equal(before, other.All.Count);
        Assert.Empty(mover.Of("TT"));

        // still A's turn with the board as it was: the real move is judged as usual
        f.Move(f.A, 5, 4, 4, 4);
        Assert.Equal("win", (string)f.B.Of("TT").Single()["result"]!);
        Assert.Equal("1", (string)f.B.Of("ST")[^1]["turn"]!);
    }

    [Fact]
    public void A_move_without_a_payload_or_without_a_game_is_refused()
    {
        var f = new GameFixture();
        f.Move(f.A, 5, 4, 4, 4);
        Assert.Equal(["You are not in a game"], f.A.Refusals("TT"));
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestGame(f.A);
        f.Move(f.A, 5, 4, 4, 4);
        f.Service.OfferDraw(f.A);
        f.Service.Surrender(f.A);
        Assert.Equal("Your opponent has not arrived yet", f.A.Refusals("TT")[^1]);
        Assert.Equal(["Your opponent has not arrived yet"], f.A.Refusals("DR"));
        Assert.Equal(["Your opponent has not arrived yet"], f.A.Refusals("SURRENDER"));

        f.Service.Deploy(f.B, Boards.DeployPayload());
        f.Service.RequestGame(f.B);
        f.Service.Move(f.A, null);
        Assert.Equal("A move names two squares as [row, column] numbers", f.A.Refusals("TT")[^1]);
    }
}
