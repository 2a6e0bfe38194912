using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>
/// The server goes away and comes back on the same port with the same data: the client shows the
/// reconnect popup, signs in again by itself and lands on the dashboard; a request lost on the way
/// never leaves the busy overlay between the player and the screen.
/// </summary>
[Collection("window")]
public class ServerDropTests
{
    [WindowFact]
    public void AfterTheServerDiesMidGameAndComesBackTheClientSignsInAgainAndPlaysTheSameGameOn()
    {
        using var folder = new TestFolder();
        using var server = new StandaloneServer(folder.Sub("server"));
        server.Start();
        using var client = DrivenClient.Start("player", folder.Sub("client"), server.Address);
        PlayerFlows.SignInAsGuest(client);
        var name = client.Dump("txt_user_name").Text;
        PlayerFlows.OpenMatchScreen(client);
        PlayerFlows.DeployAndChoose(client, computer: true);
        PlayerFlows.WaitForGameStart(client);
        var random = new Random(3);
        for (var i = 0; i < 2; i++)
        {
            client.WaitFor("the player's turn", MatchMoves.MyTurn, 30);
            MatchMoves.PlayOne(client, random);
        }
        client.WaitFor("the player's turn", MatchMoves.MyTurn, 30);
        var before = Pieces(BoardView.Of(client));

        server.Kill();
        client.WaitShown("reconnect_popup", 30);
        var popup = Shot.Take(client, "drop-reconnect-popup.png");
        Assert.True(popup.ColoursIn(360, 250, 560, 300) > 20, "the reconnect popup is not drawn");

        // Back, the server gives the game back: the same board, the computer still there, the player to move.
        server.Start();
        client.WaitFor("the resumed game", s => s.Shown("Playing_screen") && s.Shown("surrender_Button")
            && !s.Shown("reconnect_popup") && !s.Shown("preloader"), 60);
        Assert.Equal(name, client.Dump("txt_user_name").Text);
        Assert.Equal(before, Pieces(BoardView.Of(client)));
        Shot.Take(client, "drop-back-in-the-game.png");
        client.WaitFor("the player's turn", MatchMoves.MyTurn, 30);
        MatchMoves.PlayOne(client, random);
        client.WaitFor("the computer's answer and the player's turn", MatchMoves.MyTurn, 30);
    }

    // Every piece on the board, whose it is and, for the own ones, what it is.
    private static List<(int M, int N, bool Own, string Type)> Pieces(BoardView board) =>
        board.All.Where(s => s.Own || s.Enemy).Select(s => (s.M, s.N, s.Own, s.Own ? s.Type : "")).ToList();

    public static TheoryData<string> LostRequests => new() { "signed in: the ranking list", "not signed in yet: the guest sign-in" };

    [WindowTheory]
    [MemberData(nameof(LostRequests))]
    public void ARequestLostWhileTheLinkGoesDownLocksNobodyOut(string lost)
    {
        var signedIn = lost.StartsWith("signed in", StringComparison.Ordinal);
        using var folder = new TestFolder();
        using var server = new StandaloneServer(folder.Sub("server"));
        server.Start();
        using var client = DrivenClient.Start("player", folder.Sub("client"), server.Address);
        if (signedIn) PlayerFlows.SignInAsGuest(client);
        else
        {
            client.WaitShown("btn_Guest", 40);
            Assert.True(ChildProcess.WaitUntil(() => client.LastConnection() != null, TimeSpan.FromSeconds(30)), "the link never opened");
        }

        // A frozen server takes the request and never answers; then it dies.
        server.Freeze();
        client.Tap(signedIn ? "btn_Rankings" : "btn_Guest");
        client.WaitShown("preloader", 10);
        server.Kill();
        client.WaitShown("reconnect_popup", 30);
        var reconnect = client.TryTap("btn_Reconnect");
        Assert.True(reconnect["reached"]!.GetValue<bool>(), $"the busy overlay covers the reconnect popup: the tap hit {reconnect["hit"]}");
        // Reconnect hides the popup and asks again into the void; the next failed attempt must bring it back.
        client.WaitShown("reconnect_popup", 20);

        server.Start();
        if (signedIn)
        {
            PlayerFlows.WaitForDashboard(client, 60);
            client.WaitPastAutoLogin();
            client.Tap("btn_Rankings");
            // The list itself may be empty: only players with a rated game are ranked.
            client.WaitFor("the ranking's answer", s => s.Shown("ranking_Parent") && !s.Shown("preloader"), 30);
        }
        else
        {
            client.WaitFor("the login screen, free to use", s => s.Shown("btn_Guest") && !s.Shown("reconnect_popup") && !s.Shown("preloader"), 60);
            client.Tap("btn_Guest");
            PlayerFlows.WaitForDashboard(client);
        }
    }
}
