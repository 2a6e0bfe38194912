/*
 * Drives chat through the game service, between two seated players or one player and the computer,
 * and reads what each fake connection was pushed or refused. Every test builds its own
 * GameFixture, so no game carries over. A line is delivered under the code "TC" to both sides,
 * even when the request came in under "SMTT".
 */
using System.Text.Json.Nodes;

namespace Quillbeam.Server.Tests.Game;

public class MatchChatTests
{
    private static JsonObject Msg(string text) => new() { ["msg"] = text, ["data"] = "" };

    [Fact]
    public void A_message_reaches_both_with_the_real_id_only_for_the_sender()
    {
        var f = new GameFixture();
        f.StartPvP();
        // The opponent appears under an alias in the QV push, so the expected JSON has to take it
        // from there: seat 0 is A, seat 1 is B.
        var aliasOfA = (string)f.B.Of("QV").Single()["player"]![0]!["userId"]!;
        var aliasOfB = (string)f.A.Of("QV")[^1]["player"]![1]!["userId"]!;

        f.Service.Chat(f.A, "TC", Msg("hello"));
        f.Service.Chat(f.B, "SMTT", new JsonObject { ["msg"] = "hi" }); // the chat panel's code, no "data"

        Assert.Equal(["""{"userId":"secret-A","msg":"hello"}""", $$"""{"userId":"{{aliasOfB}}","msg":"hi"}"""],
            f.A.Of("TC").Select(m => m.ToJsonString()));
        Assert.Equal([$$"""{"userId":"{{aliasOfA}}","msg":"hello"}""", """{"userId":"secret-B","msg":"hi"}"""],
            f.B.Of("TC").Select(m => m.ToJsonString()));
        Assert.Empty(f.A.Of("SMTT"));
    }

    [Fact]
    public void Chat_goes_on_after_the_end_until_one_asks_for_a_new_game()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Service.Surrender(f.A);
        f.Service.Chat(f.B, "TC", Msg("gg"));
        Assert.Equal("gg", (string)f.A.Of("TC").Single()["msg"]!);

        // Asking for a new game takes A out of the finished one. B then has nobody to write to,
        // and A is waiting for an opponent, so both lines are refused and A still holds only "gg".
        f.Service.RequestGame(f.A);
        f.Service.Chat(f.B, "TC", Msg("still there?"));
        Assert.Equal(["Your opponent has left the game"], f.B.Refusals("TC"));
        f.Service.Chat(f.A, "TC", Msg("bye"));
        Assert.Equal(["Your opponent has not arrived yet"], f.A.Refusals("TC"));
        Assert.Single(f.A.Of("TC"));
    }

    [Fact]
    public void Chat_needs_a_game_and_a_readable_message()
    {
        var f = new GameFixture();
        f.Service.Chat(f.A, "TC", Msg("anyone?"));
        Assert.Equal(["You are not in a game"], f.A.Refusals("TC"));

        f.StartPvP();
        f.Service.Chat(f.A, "TC", Msg(""));
        // A control character between blanks counts as empty, just like "".
        f.Service.Chat(f.A, "TC", Msg(" \u0007 "));
        Assert.Empty(f.B.Of("TC")); // empty messages are dropped without a push
        Assert.Single(f.A.Refusals("TC"));

        f.Service.Chat(f.A, "TC", new JsonObject { ["msg"] = 5 });
        f.Service.Chat(f.A, "TC", Msg(new string('x', 201)));
        // Skip(1) passes over the refusal from before the game began; 201 characters is one over
        // the limit.
        Assert.Equal(["A chat message must be text", "Messages are limited to 200 characters"], f.A.Refusals("TC").Skip(1));

        // Only the newline and the escape character go; the printable "[31m" stays as plain text.
        f.Service.Chat(f.A, "TC", Msg("line\nbreak\u001b[31m"));
        Assert.Equal("linebreak[31m", (string)f.B.Of("TC").Single()["msg"]!);
    }

    [Fact]
    public void A_message_to_the_computer_comes_back_to_the_sender_alone()
    {
        var f = new GameFixture();
        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestComputerGame(f.A);
        f.Service.Chat(f.A, "TC", Msg("good luck"));
        Assert.Equal("""{"userId":"secret-A","msg":"good luck"}""", f.A.Of("TC").Single().ToJsonString());
    }
}
