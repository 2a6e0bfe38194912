using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>
/// Two real clients on one machine, each with its own data folder, through one standalone server:
/// they chat in the lobby, play each other, and at every step each board is the other's turned.
/// </summary>
[Collection("window")]
public class TwoClientGameTests
{
    private const int MoveCap = 24;

    [WindowFact]
    public void TwoClientsChatAndPlayEachOtherWithTheSameBoardAndTheSameResult()
    {
        using var folder = new TestFolder();
        using var server = new StandaloneServer(folder.Sub("server"), turnSeconds: 30);
        server.Start();
        // One is told the server on its command line, the other in its settings file.
        using var a = DrivenClient.Start("first", folder.Sub("first"), server.Address);
        Directory.CreateDirectory(folder.Sub("second"));
        File.WriteAllText(Path.Combine(folder.Sub("second"), "client.json"), $"{{\"server\": \"{server.Address.GetLeftPart(UriPartial.Authority)}\"}}");
        using var b = DrivenClient.Start("second", folder.Sub("second"));

        PlayerFlows.SignInAsGuest(a);
        PlayerFlows.SignInAsGuest(b);
        foreach (var c in new[] { a, b })
        {
            Assert.DoesNotContain("embedded server", c.LogTail(200));
            Assert.False(Directory.Exists(Path.Combine(c.DataFolder, "server")), $"{c.Name} started a server of its own");
        }
        var nameA = a.Dump("txt_user_name").Text;
        var nameB = b.Dump("txt_user_name").Text;
        Assert.NotEqual(nameA, nameB);
        Assert.True(File.Exists(Path.Combine(a.DataFolder, "settings.json")) && File.Exists(Path.Combine(b.DataFolder, "settings.json")));
        Assert.NotEqual(File.ReadAllText(Path.Combine(a.DataFolder, "settings.json")), File.ReadAllText(Path.Combine(b.DataFolder, "settings.json")));

        PlayerFlows.OpenMatchScreen(a);
        PlayerFlows.OpenMatchScreen(b);
        LobbyChat(a, b, nameA);

        PlayerFlows.DeployAndChoose(a, computer: false);
        a.WaitShown("waiting_for_opponent");
        PlayerFlows.DeployAndChoose(b, computer: false);
        var startA = PlayerFlows.WaitForGameStart(a);
        var startB = PlayerFlows.WaitForGameStart(b);
        Assert.Equal(nameB, startA.TextOf("txt_Opponent_user_name"));
        Assert.Equal(nameA, startB.TextOf("txt_Opponent_user_name"));
        AssertBoardsAgree(a, b, "at the start");
        Shot.Take(a, "two-clients-first.png");
        Shot.Take(b, "two-clients-second.png");

        MatchChat(a, b, "good luck, have fun");

        var random = new Random(11);
        var moves = 0;
        while (moves < MoveCap)
        {
            var (mover, sa, sb) = WhoseTurn(a, b);
            if (MatchMoves.ResultShown(sa) || MatchMoves.ResultShown(sb)) break;
            if (MatchMoves.PlayOne(mover, random) == null) break;
            moves++;
            AssertBoardsAgree(a, b, $"after move {moves}");
        }
        if (!MatchMoves.ResultShown(a.Dump()))
        {
            // The first player gives up; both must then see the same ending.
            PlayerFlows.Surrender(a);
        }
        var endA = a.WaitFor("the result", MatchMoves.ResultShown, 40);
        var endB = b.WaitFor("the result", MatchMoves.ResultShown, 40);
        var resultA = endA.TextOf("result_text");
        var resultB = endB.TextOf("result_text");
        Shot.Take(a, "two-clients-first-result.png");
        Shot.Take(b, "two-clients-second-result.png");
        Assert.True(Agree(resultA, resultB), $"the two results do not fit together: \"{resultA}\" and \"{resultB}\"");

        PlayerFlows.CloseResultAndLeave(a);
        PlayerFlows.CloseResultAndLeave(b);
    }

    [WindowFact]
    public void WhenTheOpponentClosesTheGameAndDoesNotComeBackThePlayerWhoStaysWinsAndGoesBackToTheDashboard()
    {
        using var folder = new TestFolder();
        // The seat of a closed window is held for a while in case it comes back; here only briefly,
        // so the game is decided by the leaving and not by the clock of whoever has the turn.
        using var server = new StandaloneServer(folder.Sub("server"), turnSeconds: 30, graceSeconds: 6);
        server.Start();
        using var stays = DrivenClient.Start("stays", folder.Sub("stays"), server.Address);
        var leaves = DrivenClient.Start("leaves", folder.Sub("leaves"), server.Address);
        try
        {
            PlayerFlows.SignInAsGuest(stays);
            PlayerFlows.SignInAsGuest(leaves);
            PlayerFlows.OpenMatchScreen(stays);
            PlayerFlows.OpenMatchScreen(leaves);
            PlayerFlows.DeployAndChoose(stays, computer: false);
            stays.WaitShown("waiting_for_opponent");
            PlayerFlows.DeployAndChoose(leaves, computer: false);
            PlayerFlows.WaitForGameStart(stays);
            PlayerFlows.WaitForGameStart(leaves);
        }
        finally
        {
            // The window is closed in the middle of the game.
            leaves.Dispose();
        }
        // Told at once, with the seconds he has to come back; when they run out, the game is won.
        var away = stays.WaitFor("the banner of the opponent's dropped link", s => s.Shown("opponent_away_banner"), 20);
        Assert.StartsWith("Your opponent lost the connection", away.TextOf("txt_opponent_away"));
        var end = stays.WaitFor("the result after the opponent left", MatchMoves.ResultShown, 40);
        Assert.StartsWith("Hurrah! You Won", end.TextOf("result_text"));
        PlayerFlows.CloseResultAndLeave(stays);
    }

    private static bool Won(string text) => text.StartsWith("Hurrah! You Won", StringComparison.Ordinal);
    private static bool Lost(string text) => text.StartsWith("Ooops, You Lost", StringComparison.Ordinal);

    private static bool Agree(string a, string b) =>
        (Won(a) && Lost(b)) || (Lost(a) && Won(b)) || (a == "The Game Drawn" && b == "The Game Drawn");

    /// <summary>Waits until one of the two may move (or the game is over) and returns that client.</summary>
    private static (DrivenClient Mover, SceneNode A, SceneNode B) WhoseTurn(DrivenClient a, DrivenClient b)
    {
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline)
        {
            var sa = a.Dump();
            var sb = b.Dump();
            if (MatchMoves.ResultShown(sa) || MatchMoves.ResultShown(sb)) return (a, sa, sb);
            if (MatchMoves.MyTurn(sa)) return (a, sa, sb);
            if (MatchMoves.MyTurn(sb)) return (b, sa, sb);
            Thread.Sleep(100);
        }
        throw new TimeoutException($"neither client got the turn\n{a.LogTail(20)}\n{b.LogTail(20)}");
    }

    private static void AssertBoardsAgree(DrivenClient a, DrivenClient b, string when)
    {
        BoardView? boardA = null, boardB = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            boardA = BoardView.Of(a);
            boardB = BoardView.Of(b);
            if (boardA.Complete && boardB.Complete && boardA.MirrorsTurned(boardB)) return;
            Thread.Sleep(150);
        }
        Assert.Fail($"the boards differ {when}:\nfirst (O own, X opponent):\n{boardA}\nsecond:\n{boardB}");
    }

    /// <summary>The first writes in the lobby chat; the second, who has it open, sees the line under the first's name.</summary>
    private static void LobbyChat(DrivenClient a, DrivenClient b, string nameA)
    {
        foreach (var c in new[] { a, b })
        {
            c.Tap("more_option");
            c.Tap("btn_chat");
            c.WaitShown("Chat_Screen");
        }
        const string line = "anyone up for a game?";
        a.Tap("btn_WriteChat");
        a.TypeInto("chat_inputField", line);
        a.Tap("btn_SendChat");
        b.WaitFor("the lobby chat line", s => s.Find("chat_Parent")?.Descendants().Any(n => n.Name == "txt_msg" && n.Text == line) == true, 20);
        var row = b.Dump("chat_Parent").Descendants().First(n => n.Name == "chat_cell" && n.Descendants().Any(d => d.Text == line));
        Assert.Equal(nameA, row.TextOf("user_Name"));
        Shot.Take(b, "two-clients-lobby-chat.png");
        foreach (var c in new[] { a, b }) c.Tap("Chat_Screen/btn_Close");
    }

    /// <summary>During the game a speech message shows in the writer's own area and in the reader's opponent area.</summary>
    private static void MatchChat(DrivenClient a, DrivenClient b, string line)
    {
        a.Tap("more_option");
        a.Tap("btn_chat");
        a.WaitShown("send_Chat_Popup");
        a.TypeInto("chat_inputField", line);
        a.Tap("btn_SendChat");
        b.WaitFor("the opponent's speech message", s => s.TextOf("txt_Opponent_message_Area") == line, 20);
        a.WaitFor("the own speech message", s => s.TextOf("txt_User_message_Area") == line, 20);
    }
}
