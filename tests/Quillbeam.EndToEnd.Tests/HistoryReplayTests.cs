using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>
/// A short game against the computer, then History: the game is listed from the player's side, its
/// replay played to the end shows exactly the board the match screen revealed, and saved to a file
/// it is listed among the saved games.
/// </summary>
[Collection("window")]
public class HistoryReplayTests
{
    private const int MoveCap = 10;

    [WindowFact]
    public void AGameAgainstTheComputerIsListedAndItsReplayEndsOnTheRevealedBoard()
    {
        using var folder = new TestFolder();
        using var client = DrivenClient.Start("historian", folder.Sub("client"));
        PlayerFlows.SignInAsGuest(client);
        PlayerFlows.OpenMatchScreen(client);
        PlayerFlows.DeployAndChoose(client, computer: true);
        PlayerFlows.WaitForGameStart(client);

        var random = new Random(5);
        var scene = client.Dump();
        for (var moves = 0; moves < MoveCap && !MatchMoves.ResultShown(scene); moves++)
        {
            scene = client.WaitFor("the player's turn or the result", s => MatchMoves.MyTurn(s) || MatchMoves.ResultShown(s), 40);
            if (MatchMoves.ResultShown(scene) || MatchMoves.PlayOne(client, random) == null) break;
            scene = client.Dump();
        }
        if (!MatchMoves.ResultShown(scene))
        {
            client.WaitFor("the player's turn", s => MatchMoves.MyTurn(s) || MatchMoves.ResultShown(s), 40);
            if (!MatchMoves.ResultShown(client.Dump())) PlayerFlows.Surrender(client);
        }
        client.WaitFor("the result popup", MatchMoves.ResultShown, 40);
        client.Tap("btn_result_close");
        var revealed = ReplayBoard.Revealed(BoardView.Of(client));
        Assert.Contains(revealed.Cast<string>(), s => s.StartsWith("opponent ") && !s.EndsWith(" back"));
        client.Tap("exit_Button");
        PlayerFlows.WaitForDashboard(client);

        client.Tap("btn_History");
        var list = client.WaitFor("the game in the History list", s => s.Shown("history_Screen") && s.Find("history_row") != null, 20);
        var row = list.Find("history_row")!;
        Assert.StartsWith("Computer · ", row.TextOf("txt_Opponent"));
        Assert.Contains(row.TextOf("txt_Result"), new[] { "Won", "Lost", "Draw" });
        Assert.Equal("unrated", row.TextOf("txt_Change"));
        var shot = Shot.Take(client, "history-list.png");
        Assert.True(shot.ColoursIn(20, 330, 1240, 100) > 20, "the History list is not drawn");

        client.Tap("history_row");
        var replay = client.WaitFor("the replay", s => s.Shown("replay_Screen") && s.TextOf("txt_Replay_Step").StartsWith("Start"), 20);
        Assert.StartsWith("Verified", replay.TextOf("txt_Replay_Check"));
        var start = ReplayBoard.Of(client);
        Assert.Equal(42, start.Cast<string>().Count(s => s.Length > 0));
        Shot.Take(client, "replay-start.png");

        // Played on, it moves by itself: the idle window wakes for the replay's timer.
        client.Tap("btn_Replay_Play");
        client.WaitFor("the replay playing on to move 2", s => s.TextOf("txt_Replay_Step").StartsWith("Move 2 of "), 6);
        client.Tap("btn_Replay_Play");
        client.Key("Home");
        for (var i = 0; i < 3; i++) client.Tap("btn_Replay_Forward");
        client.WaitFor("the third move", s => s.TextOf("txt_Replay_Step").StartsWith("Move 3 of "), 10);
        Shot.Take(client, "replay-move-3.png");

        client.Key("End");
        var end = client.WaitFor("the last move", s => s.TextOf("txt_Replay_Step") is var t && t.StartsWith("Move ") && t.Split(' ')[1] == t.Split(' ')[3], 10);
        var replayed = ReplayBoard.Of(client);
        Assert.True(ReplayBoard.Text(revealed) == ReplayBoard.Text(replayed),
            $"the replay ends elsewhere than the game:\nrevealed\n{ReplayBoard.Text(revealed)}\nreplayed\n{ReplayBoard.Text(replayed)}");
        Assert.NotNull(end.Find("replay_log"));
        Shot.Take(client, "replay-end.png");

        client.Tap("btn_Replay_Save");
        var games = Path.Combine(client.DataFolder, "games");
        Assert.True(ChildProcess.WaitUntil(() => Directory.Exists(games) && Directory.GetFiles(games, "*.qbgame").Length == 1, TimeSpan.FromSeconds(5)));
        var saved = Directory.GetFiles(games, "*.qbgame").Single();
        Assert.StartsWith("Quillbeam game record 1\n", File.ReadAllText(saved));

        client.Key("Escape");
        client.WaitShown("history_Screen");
        client.Tap("btn_Open_File");
        var picker = client.WaitShown("file_Popup");
        Assert.Equal(Path.GetFileName(saved), picker.TextOf("btn_Saved_File_0"));
        Shot.Take(client, "history-open-file.png");
        client.Tap("btn_Saved_File_0");
        client.WaitFor("the saved game's replay", s => s.Shown("replay_Screen") && s.TextOf("txt_Replay_Step").StartsWith("Start"), 10);
        client.Key("End");
        client.WaitFor("the saved game's last move", s => s.TextOf("txt_Replay_Step") is var t && t.StartsWith("Move ") && t.Split(' ')[1] == t.Split(' ')[3], 10);
        Assert.Equal(ReplayBoard.Text(revealed), ReplayBoard.Text(ReplayBoard.Of(client)));

        // A damaged copy, newest in the folder: refused with the line and the reason, nothing opened.
        var damaged = Path.Combine(games, "damaged.qbgame");
        File.WriteAllText(damaged, File.ReadAllText(saved).Replace("general5", "general9"));
        File.SetLastWriteTimeUtc(damaged, DateTime.UtcNow.AddMinutes(1));
        client.Key("Escape");
        client.WaitShown("history_Screen");
        client.Tap("btn_Open_File");
        Assert.Equal("damaged.qbgame", client.WaitShown("file_Popup").TextOf("btn_Saved_File_0"));
        client.Tap("btn_Saved_File_0");
        var refused = client.WaitFor("the notice on the damaged file", s => s.TextOf("txt_Toast_msg_iOS").StartsWith("damaged.qbgame "), 5);
        Assert.Contains("\"general9\" is not a piece", refused.TextOf("txt_Toast_msg_iOS"));
        Assert.True(refused.Shown("file_Popup") && !refused.Shown("replay_Screen"));
        Thread.Sleep(1600);
        Shot.Take(client, "history-damaged-file.png");
    }

    [WindowFact]
    public void RatedGamesShowInBothHistoriesFromEachSideWithTheRatingsCourse()
    {
        using var folder = new TestFolder();
        using var server = new StandaloneServer(folder.Sub("server"), turnSeconds: 30);
        server.Start();
        using var a = DrivenClient.Start("ada", folder.Sub("ada"), server.Address);
        using var b = DrivenClient.Start("bo", folder.Sub("bo"), server.Address);
        PlayerFlows.SignInAsGuest(a);
        PlayerFlows.SignInAsGuest(b);
        var nameA = a.Dump("txt_user_name").Text;
        var nameB = b.Dump("txt_user_name").Text;

        // Three quick games, each given up at once: the first by Ada, then twice by Bo.
        foreach (var loser in new[] { a, b, b })
        {
            PlayerFlows.OpenMatchScreen(a);
            PlayerFlows.OpenMatchScreen(b);
            PlayerFlows.DeployAndChoose(a, computer: false);
            a.WaitShown("waiting_for_opponent");
            PlayerFlows.DeployAndChoose(b, computer: false);
            PlayerFlows.WaitForGameStart(a);
            PlayerFlows.WaitForGameStart(b);
            PlayerFlows.Surrender(loser);
            foreach (var c in new[] { a, b })
            {
                c.WaitFor("the result", MatchMoves.ResultShown, 40);
                PlayerFlows.CloseResultAndLeave(c);
            }
        }

        foreach (var (c, opponent, results) in new[] { (a, nameB, new[] { "Won", "Won", "Lost" }), (b, nameA, new[] { "Lost", "Lost", "Won" }) })
        {
            c.Tap("btn_History");
            var list = c.WaitFor("three games in the History list", s => s.Shown("history_Screen") && s.Find("history_Parent")!.Children.Count() == 3, 20);
            var rows = list.Find("history_Parent")!.Children.ToList();
            Assert.Equal(results, rows.Select(r => r.TextOf("txt_Result")));
            Assert.All(rows, r => Assert.Equal(opponent, r.TextOf("txt_Opponent")));
            Assert.All(rows, r => Assert.Matches(@"^[+–]\d+$|^±0$", r.TextOf("txt_Change")));
            // The rating before the first game, then one point after each of the three.
            Assert.Equal(4, list.Find("rating_plot")!.Children.Count(n => n.Name == "chart_point"));
            Assert.StartsWith("Rating ", list.TextOf("txt_Rating"));
            Assert.StartsWith("Best ", list.TextOf("txt_Best"));
        }
        var shot = Shot.Take(a, "history-rated.png");
        Assert.True(shot.ColoursIn(350, 146, 890, 152) > 6, "the rating chart is not drawn");
    }
}
